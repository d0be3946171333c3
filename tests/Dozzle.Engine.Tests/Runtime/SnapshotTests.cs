/*
 * Checks that a snapshot of an object graph gives back independent copies of the same shape. Ring
 * builds a two-node cycle in which the second node is reached in several ways, so a copy that
 * splits or shares it shows up. Restore is tested for fresh copies, Borrow for one copy that is
 * reset when its lease ends, and Take for refusing graphs it cannot copy faithfully.
 */
using Dozzle.Engine.Runtime;

namespace Dozzle.Engine.Tests.Runtime;

public class SnapshotTests
{
    sealed class Node
    {
        public Node? Next;
        public List<Node> Seen = new();
        public (Node? Other, int Count) Pair;
        public Action? OnPoke;
        public int Pokes;
        public string? Name;
        public readonly Dictionary<string, int> Counts = new();
    }

    static Node Ring()
    {
        var a = new Node();
        var b = new Node { Next = a };
        a.Next = b;
        a.Seen.Add(b);
        a.Pair = (b, 1);
        // Captures b in a closure, so a right copy must redirect what the delegate holds as well
        // as the fields.
        a.OnPoke = () => b.Pokes++;
        a.Counts["x"] = 1;
        return a;
    }

    [Fact]
    public void A_restore_keeps_the_graphs_shape_and_shares_nothing_it_changes_with_the_original_or_another_restore()
    {
        var original = Ring();
        var snapshot = Snapshot.Take(original);
        // Changed after the snapshot was taken: the copies must still show 0 and 1.
        original.Next!.Pokes = 99;
        original.Counts["x"] = 99;

        // Both copies exist before the loop body first runs, so a change to the first that leaked
        // would be seen in the second.
        foreach (var copy in new[] { snapshot.Restore(), snapshot.Restore() })
        {
            Assert.NotSame(original, copy);
            Assert.Same(copy, copy.Next!.Next);
            Assert.Same(copy.Next, copy.Seen[0]);
            Assert.Same(copy.Next, copy.Pair.Other);
            Assert.Equal(0, copy.Next.Pokes);
            Assert.Equal(1, copy.Counts["x"]);
            // The copy's handler pokes the copy's node, not the original's.
            copy.OnPoke!();
            Assert.Equal(1, copy.Next.Pokes);
            copy.Counts["x"] = 7;
        }
        Assert.Equal(99, original.Next.Pokes);
    }

    [Fact]
    public void A_borrowed_copy_handed_back_is_set_back_to_the_snapshot_for_the_next()
    {
        var snapshot = Snapshot.Take(Ring());
        Node first;
        using (var lease = snapshot.Borrow())
        {
            first = lease.Game;
            first.OnPoke!();
            first.Seen.Add(new Node());
            first.Counts["y"] = 2;
            // Null in the snapshot, a new object, a reference inside a struct, a shared string.
            first.Next!.OnPoke = () => { };
            first.Next.Next = new Node();
            first.Pair = (new Node(), 5);
            first.Name = "played";
            // Comes last, since the lines above reach the second node through this field.
            first.Next = null;
        }
        using var again = snapshot.Borrow();
        // The same object must come back, so the checks below look at a reset and not at a new
        // copy.
        Assert.Same(first, again.Game);
        Assert.Same(again.Game, again.Game.Next!.Next);
        Assert.Single(again.Game.Seen);
        Assert.Equal(0, again.Game.Next.Pokes);
        Assert.False(again.Game.Counts.ContainsKey("y"));
        Assert.Null(again.Game.Next.OnPoke);
        Assert.Same(again.Game.Next, again.Game.Pair.Other);
        Assert.Equal(1, again.Game.Pair.Count);
        Assert.Null(again.Game.Name);
    }

    /// <summary>
    /// Each row pairs a graph with a fragment of the expected message. The first two have keys
    /// hashed by identity, so their copies would hash differently.
    /// </summary>
    public static TheoryData<object, string> Refused => new()
    {
        { new Dictionary<object, int> { [new object()] = 1 }, "keys hash by identity" },
        { new HashSet<Node> { new() }, "keys hash by identity" },
        { new List<WeakReference<Node>> { new(new Node()) }, "handle the runtime owns" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_graph_whose_copy_would_not_behave_as_the_original_is_refused_by_name(object root, string why)
    {
        var e = Assert.Throws<NotSupportedException>(() => Snapshot.Take(root));
        Assert.Contains(why, e.Message);
    }
}
