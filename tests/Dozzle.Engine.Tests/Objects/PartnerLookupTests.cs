/*
 * Checks how a component finds the other objects it needs, and what is logged when one is missing.
 * Seek writes how and key into the scene text, so Seeker does a single lookup in Awake, while the
 * scene loads, and keeps the result in found. The tests then compare found and the log lines.
 */
using Dozzle.Engine.Logging;
using Dozzle.Engine.Objects;

namespace Dozzle.Engine.Tests.Objects;

/// <summary>Looks up one partner, by the form its <see cref="how"/> names, when it wakes.</summary>
public sealed class Seeker : Component
{
    public string how = "";
    public string key = "";
    public object? found;

    /// <summary>
    /// An unknown how throws, so a misspelt case does not pass for a partner that was not found.
    /// </summary>
    protected override void Awake() => found = how switch
    {
        "tag" => RequireWithTag(key, "No Partner found"),
        "tag+component" => RequireWithTag<Probe>(key),
        "name+component" => RequireNamed<Probe>(key),
        "own" => RequireComponent<Probe>(),
        "optional tag" => OptionalWithTag<Probe>(key),
        "optional name" => OptionalNamed<Probe>(key),
        _ => throw new InvalidOperationException(how),
    };
}

/// <summary>A partner a component needs and does not find is a warning in every build, naming the scene, the seeker and what it looked for.</summary>
public sealed class PartnerLookupTests
{
    /// <summary>
    /// Bare has a tag but no Probe, which separates a missing object from a missing component;
    /// Child can be reached by path or by name alone.
    /// </summary>
    const string Partners = """
        { "name": "Tagged", "tag": "Store", "components": [ { "type": "Probe" } ] },
        { "name": "Bare", "tag": "Bare" },
        { "name": "Root", "children": [ { "name": "Child", "components": [ { "type": "Probe" } ] } ] }
        """;

    static (TestWorld World, Seeker Seeker) Seek(string how, string key)
    {
        // With two dollar signs only double braces are filled in, so the single braces of the JSON
        // stand as they are.
        var world = new TestWorld(("scenes/Board.json", $$"""
            { "objects": [ {{Partners}}, { "name": "Seeker", "components": [ { "type": "Seeker", "how": "{{how}}", "key": "{{key}}" } ] } ] }
            """));
        // Set before LoadNow, because the lookup and its warning happen during the load.
        world.Runtime.Log.DebugEnabled = false; // a release build
        Assert.True(world.Runtime.Scenes.LoadNow("Board"), world.Runtime.Scenes.LastError);
        return (world, world.Runtime.Scene.Find("Seeker")!.GetComponent<Seeker>()!);
    }

    [Theory]
    [InlineData("tag", "Store", true)]
    [InlineData("tag+component", "Store", true)]
    [InlineData("name+component", "Root/Child", true)]
    [InlineData("name+component", "Child", true)]
    [InlineData("optional tag", "Store", true)]
    [InlineData("optional tag", "GUI", false)]
    [InlineData("optional name", "Nowhere", false)]
    public void A_partner_that_is_there_or_is_optional_is_looked_up_quietly(string how, string key, bool there)
    {
        var (world, seeker) = Seek(how, key);
        using (world)
        {
            Assert.Equal(there, seeker.found is not null);
            // A missing optional partner leaves no line at all, just as a found one does.
            Assert.Empty(world.LogSink.Lines);
        }
    }

    [Theory]
    [InlineData("tag", "GUI", "Board: Seeker on 'Seeker' found no object tagged GUI (No Partner found)")]
    [InlineData("tag+component", "GUI", "Board: Seeker on 'Seeker' found no object tagged GUI")]
    [InlineData("tag+component", "Bare", "Board: Seeker on 'Seeker' found no Probe on 'Bare', the object tagged Bare")]
    [InlineData("name+component", "Root/Missing", "Board: Seeker on 'Seeker' found no object at 'Root/Missing'")]
    [InlineData("name+component", "Bare", "Board: Seeker on 'Seeker' found no Probe on 'Bare'")]
    [InlineData("own", "", "Board: Seeker on 'Seeker' found no Probe on its own object")]
    public void A_missing_partner_warns_once_and_the_seeker_carries_on(string how, string key, string warning)
    {
        var (world, seeker) = Seek(how, key);
        using (world)
        {
            // The lookup is done by now; the extra frames would show a warning that repeats.
            world.Host.RunFrames(2);
            Assert.Null(seeker.found);
            Assert.Equal([(LogLevel.Warning, warning)], world.LogSink.Lines);
            Assert.Equal(0, world.Runtime.ExceptionCount);
        }
    }
}
