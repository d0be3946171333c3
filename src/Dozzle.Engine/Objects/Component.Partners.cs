namespace Dozzle.Engine.Objects;

// How components find each other across a scene. A partner the component needs is looked up with a
// Require form: when it is missing the log gets a warning in every build, naming the scene, the seeker
// and what it looked for, and the caller carries on without it. A partner that some scenes legitimately
// lack is looked up with an Optional form, which says so and stays quiet.
public abstract partial class Component
{
    /// <summary>The first active object carrying the tag; warns when there is none.</summary>
    protected GameObject? RequireWithTag(string tag, string? note = null)
    {
        var go = FindWithTag(tag);
        if (go is null) WarnMissingPartner($"object tagged {tag}", note);
        return go;
    }

    /// <summary>The component on the first active object carrying the tag; warns when the object or the component is missing.</summary>
    protected T? RequireWithTag<T>(string tag, string? note = null) where T : class =>
        RequireOn<T>(RequireWithTag(tag, note), $", the object tagged {tag}", note);

    /// <summary>An active object by name or path; warns when there is none.</summary>
    protected GameObject? RequireNamed(string nameOrPath, string? note = null)
    {
        var go = Find(nameOrPath);
        if (go is null) WarnMissingPartner($"object {(nameOrPath.Contains('/') ? "at" : "named")} '{nameOrPath}'", note);
        return go;
    }

    /// <summary>The component on an active object found by name or path; warns when the object or the component is missing.</summary>
    protected T? RequireNamed<T>(string nameOrPath, string? note = null) where T : class =>
        RequireOn<T>(RequireNamed(nameOrPath, note), "", note);

    T? RequireOn<T>(GameObject? go, string which, string? note) where T : class
    {
        if (go is null) return null; // already reported
        var found = go.GetComponent<T>();
        if (found is null) WarnMissingPartner($"{typeof(T).Name} on '{go.Transform.Path}'{which}", note);
        return found;
    }

    /// <summary>A component on this component's own object; warns when there is none.</summary>
    protected T? RequireComponent<T>(string? note = null) where T : class
    {
        var found = GetComponent<T>();
        if (found is null) WarnMissingPartner($"{typeof(T).Name} on its own object", note);
        return found;
    }

    /// <summary>The component on the first active object carrying the tag, where a scene may lack it.</summary>
    protected T? OptionalWithTag<T>(string tag) where T : class => FindWithTag(tag)?.GetComponent<T>();

    /// <summary>The component on an object found by name or path, where a scene may lack it.</summary>
    protected T? OptionalNamed<T>(string nameOrPath) where T : class => Find(nameOrPath)?.GetComponent<T>();

    /// <summary>
    /// Warns that a partner is missing: "Scene: Type on 'path' found no WHAT (note)". For lookups the
    /// Require forms do not cover; the note is the component's own fixed message, if it has one.
    /// </summary>
    protected void WarnMissingPartner(string what, string? note = null)
    {
        var scene = Runtime.Scene.Name is { Length: > 0 } name ? name : "(no scene)";
        Log.Warning($"{scene}: {GetType().Name} on '{Transform.Path}' found no {what}{(note is null ? "" : $" ({note})")}");
    }
}
