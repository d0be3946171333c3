namespace Dozzle.Engine.Runtime;

/// <summary>Opens an address in another application: the system browser, or the app that owns its scheme.</summary>
public interface IUrlOpener
{
    /// <summary>Hands the address to the application for its scheme; false when none takes it (or it is refused).</summary>
    bool Open(string address);
}

/// <summary>
/// Opens nothing: records every request, and answers as though only the given schemes had an application
/// (https alone by default). Headless runs and tests use it.
/// </summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    readonly HashSet<string> _handled;

    public RecordingUrlOpener(params string[] handledSchemes) =>
        _handled = new HashSet<string>(handledSchemes.Length == 0 ? ["https"] : handledSchemes, StringComparer.OrdinalIgnoreCase);

    public List<string> Requests { get; } = new();

    public bool Open(string address)
    {
        Requests.Add(address);
        return Uri.TryCreate(address, UriKind.Absolute, out var uri) && _handled.Contains(uri.Scheme);
    }
}
