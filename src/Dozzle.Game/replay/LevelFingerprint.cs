using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Dozzle.Engine.Animation;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Physics;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Scenes;

namespace Dozzle.Game;

/// <summary>
/// The content hash of a loaded level: a digest of everything in it that play depends on. That is every
/// object with a collider or a body (its place, tag, layer and the settings of all its components, whatever
/// scene, base or template they came from) and the animations that move those objects. The menus, dialogs
/// and art are left out, so a change to them keeps old shot logs playable.
/// </summary>
/// <remarks>Taken right after the load, when every component has woken and none has started.</remarks>
public static class LevelFingerprint
{
    static readonly ConcurrentDictionary<Type, MemberInfo[]> Members = new();

    /// <summary>
    /// Hashes by level for each store that reads its files once: its levels cannot change, and the level
    /// verifier loads the same one thousands of times, each into a fresh runtime.
    /// </summary>
    static readonly ConditionalWeakTable<ContentStore, ConcurrentDictionary<string, string>> Known = new();

    public static string Of(GameRuntime runtime)
    {
        if (!runtime.Content.ReadsOnce) return Digest(runtime);
        var known = Known.GetValue(runtime.Content, static _ => new ConcurrentDictionary<string, string>(StringComparer.Ordinal));
        return known.TryGetValue(runtime.Scenes.ActiveSceneName, out var hash) ? hash : known.GetOrAdd(runtime.Scenes.ActiveSceneName, Digest(runtime));
    }

    static string Digest(GameRuntime runtime)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(Text(runtime)));
        return Convert.ToHexStringLower(digest, 0, 16);
    }

    /// <summary>What the hash is taken of, one line a value: a test shows what two runtimes disagree on.</summary>
    internal static string Text(GameRuntime runtime)
    {
        var text = new StringBuilder();
        text.Append(runtime.Scenes.ActiveSceneName).Append('\n');
        var all = runtime.Scene.AllObjects;
        for (var i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.IsDestroyed || !IsInPlay(go)) continue;
            var t = go.Transform;
            text.Append(t.Path).Append('|').Append(go.Tag).Append('|').Append(go.Layer).Append('|').Append(go.ActiveSelf).Append('|');
            Value(text, t.Position);
            Value(text, t.Rotation);
            Value(text, t.LossyScale);
            text.Append('\n');
            foreach (var c in go.Components)
            {
                text.Append("  ").Append(c.GetType().FullName).Append(' ').Append(c.Enabled).Append('\n');
                foreach (var m in MembersOf(c.GetType()))
                {
                    text.Append("    ").Append(m.Name).Append('=');
                    object? v;
                    try { v = m is FieldInfo f ? f.GetValue(c) : ((PropertyInfo)m).GetValue(c); }
                    catch (TargetInvocationException) { v = "?"; }
                    Value(text, v);
                    text.Append('\n');
                }
                // The animation moves and scales the collider as the level runs.
                if (c is Animator { Controller: { } controller })
                    text.Append(runtime.Content.TryReadText($"animations/{controller}.json")?.Replace("\r", "", StringComparison.Ordinal)).Append('\n');
            }
        }
        return text.ToString();
    }

    static bool IsInPlay(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is Collider2D or Rigidbody2D) return true;
        return false;
    }

    /// <summary>Public fields and settable properties of the component's own classes, by name.</summary>
    static MemberInfo[] MembersOf(Type type) => Members.GetOrAdd(type, static of =>
    {
        var list = new List<MemberInfo>();
        for (var t = of; t is not null && t != typeof(Component); t = t.BaseType)
        {
            const BindingFlags own = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            list.AddRange(t.GetFields(own));
            list.AddRange(t.GetProperties(own).Where(p => p.CanRead && p.CanWrite && p.GetMethod!.IsPublic && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0));
        }
        return list.OrderBy(m => m.Name, StringComparer.Ordinal).ThenBy(m => m.DeclaringType?.FullName, StringComparer.Ordinal).ToArray();
    });

    static void Value(StringBuilder text, object? v, int depth = 0)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (v)
        {
            case null: text.Append("null"); break;
            case float f: text.Append(BitConverter.SingleToInt32Bits(f).ToString("x8", inv)); break;
            case double d: text.Append(BitConverter.DoubleToInt64Bits(d).ToString("x16", inv)); break;
            case Vector2 p: Value(text, p.X); text.Append(','); Value(text, p.Y); break;
            case Vector3 p: Value(text, p.X); text.Append(','); Value(text, p.Y); text.Append(','); Value(text, p.Z); break;
            case Color c: Value(text, c.R); text.Append(','); Value(text, c.G); text.Append(','); Value(text, c.B); text.Append(','); Value(text, c.A); break;
            case string s: text.Append('"').Append(s).Append('"'); break;
            case IFormattable n: text.Append(n.ToString(null, inv)); break;
            case bool b: text.Append(b); break;
            case Template t: text.Append("template:").Append(t.Name); break;
            case GameObject g: text.Append("object:").Append(g.IsDestroyed ? "-" : g.Transform.Path); break;
            case Component c: text.Append(c.GetType().Name).Append('@').Append(c.GameObject.Transform.Path); break;
            case IEnumerable list when depth < 2:
                text.Append('[');
                foreach (var item in list)
                {
                    Value(text, item, depth + 1);
                    text.Append(';');
                }
                text.Append(']');
                break;
            default:
                // A physics setting (a material) by its values; an asset (image, sound) by its name alone, since
                // what a host knows of it (its size, its length) is no part of play.
                var type = v.GetType();
                text.Append(type.Name);
                if (type.Namespace != typeof(Collider2D).Namespace)
                {
                    if (type.GetProperty("Name")?.GetValue(v) is string name) text.Append(':').Append(name);
                    break;
                }
                if (depth >= 2) break;
                text.Append('{');
                foreach (var m in MembersOf(type))
                {
                    text.Append(m.Name).Append('=');
                    try { Value(text, m is FieldInfo f ? f.GetValue(v) : ((PropertyInfo)m).GetValue(v), depth + 1); }
                    catch (TargetInvocationException) { text.Append('?'); }
                    text.Append(';');
                }
                text.Append('}');
                break;
        }
        text.Append(' ');
    }
}
