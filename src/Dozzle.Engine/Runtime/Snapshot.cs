using System.Collections.Concurrent;

namespace Dozzle.Engine.Runtime;

/// <summary>
/// A frozen copy of a running game (or anything holding one) taken at one frame: every object reachable from
/// the root is copied, field for field, except what the game only reads (content, types, strings, objects of
/// types marked <see cref="SharedBySnapshotsAttribute"/>) and what <c>shares</c> names. Each
/// <see cref="Restore"/> hands out a new, independent copy that runs on exactly as the original would have from
/// that frame, so a trial that starts from it skips the level's load and everything played before. Restores
/// may run on many threads at once.
/// </summary>
public sealed class Snapshot<T> where T : class
{
    readonly ObjectLayout _layout;
    readonly object[] _frozen;

    internal Snapshot(ObjectLayout layout)
    {
        _layout = layout;
        _frozen = layout.Materialize(layout.Objects);
    }

    /// <summary>Objects each restore copies.</summary>
    public int Objects => _frozen.Length;

    readonly ConcurrentBag<object[]> _spare = new();

    /// <summary>A new copy of the game as it stood when the snapshot was taken.</summary>
    public T Restore() => (T)_layout.Materialize(_frozen)[0];

    /// <summary>
    /// A copy of the game as it stood when the snapshot was taken, made by setting back the objects of a copy
    /// returned earlier where there is one: nothing new to allocate. Hand it back with <see cref="Return"/>
    /// once it is no longer used, and use it no more.
    /// </summary>
    public Restored<T> Borrow()
    {
        if (!_spare.TryTake(out var copies)) return new Restored<T>(this, _layout.Materialize(_frozen));
        _layout.Reset(_frozen, copies);
        return new Restored<T>(this, copies);
    }

    internal void Return(object[] copies) => _spare.Add(copies);
}

/// <summary>A copy of a game borrowed from its snapshot; disposing of it hands its objects back for the next.</summary>
public sealed class Restored<T> : IDisposable where T : class
{
    readonly Snapshot<T> _from;
    object[]? _copies;

    internal Restored(Snapshot<T> from, object[] copies)
    {
        _from = from;
        _copies = copies;
        Game = (T)copies[0];
    }

    public T Game { get; }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _copies, null) is { } c) _from.Return(c);
    }
}

public static class Snapshot
{
    /// <summary>Copies <paramref name="root"/> as it stands now; the original may go on running. <paramref name="shares"/> names more objects that are read and never changed.</summary>
    public static Snapshot<T> Take<T>(T root, Func<object, bool>? shares = null) where T : class
    {
        ArgumentNullException.ThrowIfNull(root);
        return new Snapshot<T>(ObjectLayout.Of(root, shares));
    }
}

/// <summary>Marks a type whose objects are read and never changed once made: a snapshot shares them rather than copying.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SharedBySnapshotsAttribute : Attribute;
