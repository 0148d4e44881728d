using System.Numerics;
using Standoff.Platform;

namespace Standoff.Scenes;

/// <summary>Builds the game's one scene in code: backdrop, slots, canvases, managers and their wiring.</summary>
public static class GameScene
{
    public static Scene Build(Devices platform)
    {
        var scene = new Scene(platform);
        var refs = new SceneRefs(scene);
        Backdrop.Build(scene, refs);
        var start = SceneRefs.Place(scene, "startButton", refs.menuCanvas, 0, -640, 600, 170);
        scene.AddImage(start, scene.content.GetSprite("button_green"));
        scene.AddButton(start);
        var label = SceneRefs.Stretch(scene, "Label", start);
        scene.AddText(label, "PLAY", 84);
        var logo = SceneRefs.Place(scene, "logo", refs.menuCanvas, 0, 560, 900, 380);
        scene.AddImage(logo, scene.content.GetSprite("logo"));
        return scene;
    }
}
