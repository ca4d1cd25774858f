using Tamsel.Core;
using Tamsel.Platform;

namespace Tamsel.Tests.Support;

/// <summary>
/// A headless phone: the link's registry on the client side (no sockets), and a control canvas
/// whose units are the screen's pixels (1080 x 1920), so rectangles read the same in both.
/// </summary>
public class PhoneScene : IDisposable
{
    /// <summary>The test's own link, which the static facade and the scene's components act on.</summary>
    protected readonly OwnLink ownLink = new();
    protected readonly HeadlessHost host = new(1080, 1920);
    protected readonly SceneObject canvas;
    protected GameEngine engine => host.engine;
    protected ScriptedInput input => host.input;

    protected PhoneScene()
    {
        TamselController.peerType = TamselConstants.PEERTYPE_CLIENT;
        canvas = engine.createObject("ClientControlCanvas");
        canvas.add(new Canvas { referenceWidth = 1080 });
        engine.createObject("EventSystem").add(new EventSystem());
    }

    /// <summary>An object on the canvas whose rectangle is (x, y, w, h) in pixels from the lower-left corner.</summary>
    protected SceneObject placed(string name, float x, float y, float w, float h)
    {
        SceneObject obj = engine.createObject(name, canvas);
        obj.add(new Image { sprite = Sprites.rounded });
        obj.rect!.place(Vec2f.zero, new Vec2f(x, y), new Vec2f(w, h), Vec2f.zero);
        return obj;
    }


    public virtual void Dispose()
    {
        host.Dispose();
        ownLink.Dispose();
    }
}
