using Dozzle.Engine.Runtime;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>"Copy link": a web page's address onto the clipboard, and the line that says so.</summary>
internal static class LinkCopy
{
    /// <remarks>With <paramref name="saysWhere"/> false the line leaves the address out, for a place too narrow for it.</remarks>
    public static string copy(GameRuntime runtime, string url, bool saysWhere = true)
    {
        if (runtime.Services.Get<IClipboard>() is not { } clipboard) return "The link: " + url;
        clipboard.SetText(url);
        return saysWhere ? "Link copied: " + url : "Link copied to the clipboard.";
    }
}
