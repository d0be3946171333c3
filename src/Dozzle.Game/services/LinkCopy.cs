using Dozzle.Engine.Runtime;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>"Copy link": a web page's address onto the clipboard, and the line that says so.</summary>
internal static class LinkCopy
{
    public static string copy(GameRuntime runtime, string url)
    {
        if (runtime.Services.Get<IClipboard>() is not { } clipboard) return "The link: " + url;
        clipboard.SetText(url);
        return "Link copied: " + url;
    }
}
