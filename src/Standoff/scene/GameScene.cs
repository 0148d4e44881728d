using System.Numerics;
using Standoff.Platform;

namespace Standoff.Scenes;

/// <summary>Builds the game's one scene in code: backdrop, slots, canvases, managers and their wiring.</summary>
public static class GameScene
{
    public static Scene Build(Devices platform)
    {
        var scene = new Scene(platform);
        var canvas = scene.CreateCanvas("MenuCanvas", 10);
        var bg = scene.CreateElement("Background", canvas);
        bg.anchorMin = Vector2.Zero; bg.anchorMax = Vector2.One;
        scene.AddImage(bg).color = Color.FromHex(0x20243a);
        var start = scene.CreateElement("startButton", canvas);
        start.size = new Vector2(560, 150);
        start.localPosition = new Vector3(0, -500, 0);
        scene.AddImage(start, scene.content.GetSprite("button_green")).color = Color.white;
        scene.AddButton(start);
        var label = scene.CreateElement("Label", start);
        label.anchorMin = Vector2.Zero; label.anchorMax = Vector2.One;
        scene.AddText(label, "START", 72);
        return scene;
    }
}
