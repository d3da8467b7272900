using Engine;
using Gui;

namespace Game;

/// <summary>
/// The toolkit's loader extension: loaders show pictures given by an "http" address through the web
/// request service's image cache. Other addresses that are not package items stay empty.
/// </summary>
public class QamGLoader : GLoader
{
    protected override void LoadExternal()
    {
        var requested = url;
        if (string.IsNullOrEmpty(requested) || !requested.StartsWith("http", StringComparison.Ordinal)) return;
        var web = QamWebRequest.Inst;
        if (web == null)
        {
            onExternalLoadFailed();
            return;
        }
        web.GetImageRequest(requested, tex =>
        {
            if (isDisposed || url != requested) return;
            if (tex == null)
            {
                onExternalLoadFailed();
                return;
            }
            // the engine texture stays in the service's cache; releasing only drops the wrapper
            var nt = new UITexture(tex) { destroyMode = TextureDestroyMode.None };
            nt.onRelease = static t => t.Dispose();
            onExternalLoadSuccess(nt);
        }, true);
    }

    protected override void FreeExternal(UITexture texture) { }
}
