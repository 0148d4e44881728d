using System.Numerics;
using Standoff.Platform;
using Standoff.Presentation;

namespace Standoff.Scenes;

/// <summary>
/// The city skyline behind everything, in world space: sky, sun and moon, stars, clouds, three
/// building layers with their fog and lit windows, and the street the figures stand on.
/// </summary>
public static class Backdrop
{
    // Key colours at hours 0 (dawn), 6 (noon), 12 (dusk) and 18 (midnight).
    private static readonly Color[] Sky = [Hex(0xF7A072), Hex(0x7EC8E3), Hex(0x9A5BA6), Hex(0x141A33)];
    private static readonly Color[] Fog = [Hex(0xFFD6A5, 0.55f), Hex(0xE8F6FF, 0.35f), Hex(0xF4A6C1, 0.5f), Hex(0x2D3561, 0.6f)];
    private static readonly Color[] B1Top = [Hex(0xB46A7A), Hex(0x8FB3C9), Hex(0x6E4C7A), Hex(0x262E52)];
    private static readonly Color[] B2Top = [Hex(0x8A4B63), Hex(0x5F8CA8), Hex(0x523863), Hex(0x1B2142)];
    private static readonly Color[] B3Top = [Hex(0x5C2F4A), Hex(0x3E6583), Hex(0x38264A), Hex(0x11162E)];
    private static readonly Color[] B1Bottom = [Hex(0xE3A07F, 0.8f), Hex(0xC9E3EE, 0.7f), Hex(0xC57A98, 0.8f), Hex(0x3A4677, 0.8f)];
    private static readonly Color[] B2Bottom = [Hex(0xC47F72, 0.7f), Hex(0xA6CADB, 0.6f), Hex(0xA15E84, 0.7f), Hex(0x2E3865, 0.7f)];
    private static readonly Color[] B3Bottom = [Hex(0x93566A, 0.6f), Hex(0x7FA9C0, 0.5f), Hex(0x7A4768, 0.6f), Hex(0x222A4F, 0.6f)];

    private static Color Hex(uint rgb, float a = 1f) => Color.FromHex(rgb, a);

    /// <summary>World units from canvas units.</summary>
    private const float U = 0.01f;

    public static BGManager Build(Scene scene, SceneRefs refs)
    {
        var root = refs.backdrop;
        var content = scene.content;

        Image Sprite(string name, Element parent, float x, float y, float scaleUp = 1f)
        {
            var e = scene.CreateElement(name, parent);
            e.localPosition = new Vector3(x, y, 0);
            var img = scene.AddImage(e, content.GetSprite(name));
            if (img.sprite != null) e.size = new Vector2(img.sprite.nativeWidth, img.sprite.nativeHeight) * U * scaleUp;
            return img;
        }

        var bg = scene.AddComponent<BGManager>(root);
        bg.skyColors = Sky; bg.fogColors = Fog;
        bg.building1TopColors = B1Top; bg.building2TopColors = B2Top; bg.building3TopColors = B3Top;
        bg.building1BottomColors = B1Bottom; bg.building2BottomColors = B2Bottom; bg.building3BottomColors = B3Bottom;

        bg.skyImage = Sprite("bg_sky", root, 0, 0);
        bg.skyImage.element.size = new Vector2(14f, 19.4f);

        // Stars: a fixed scatter over the upper sky, fading in as a group.
        var starField = scene.CreateElement("Stars", root);
        bg.stars = scene.AddFadeGroup(starField, 0f);
        var starRandom = new GameRandom(20261223);
        for (int i = 0; i < 46; i++)
        {
            var s = Sprite("star", starField, starRandom.Range(-5.6f, 5.6f), starRandom.Range(0.5f, 9.4f), starRandom.Range(0.5f, 1.3f));
            s.color = Color.white.WithAlpha(starRandom.Range(0.5f, 1f));
        }

        // Sun (with its glow and shine) and moon: BGManager moves them on their ellipse.
        var sunShine = Sprite("sun_shine", root, 0, 0);
        var sunGlow = Sprite("sun_glow", sunShine.element, 0, 0);
        var sun = Sprite("sun", sunShine.element, 0, 0);
        bg.sunImage = sunShine; // the shine is the sun's root so glow and disc travel with it
        bg.sunShineImage = sunShine;
        bg.sunGlowImage = sunGlow;
        _ = sun;
        bg.moonImage = Sprite("moon", root, 0, 0);

        // Clouds live in canvas-sized local units: they drift far off screen before coming back.
        var cloudLayer = scene.CreateElement("Clouds", root);
        cloudLayer.localPosition = new Vector3(0, 2.2f, 0);
        cloudLayer.localScale = new Vector3(U, U, 1);
        string[] clouds = ["cloud1", "cloud2", "cloud3", "cloud1", "cloud3"];
        float[] startX = [-900, 300, 1200, -1500, 700];
        for (int i = 0; i < clouds.Length; i++)
        {
            var e = scene.CreateElement(clouds[i], cloudLayer);
            e.localPosition = new Vector3(startX[i], 250, 0);
            var img = scene.AddImage(e, content.GetSprite(clouds[i]), nativeSize: true);
            img.color = Color.white.WithAlpha(0.85f);
            scene.AddComponent<Cloud>(e);
        }

        var fog = Sprite("bg_fog", root, 0, -2.4f);
        bg.fogImage = fog;

        // Three building layers, far to near, each shifting a little more with the camera.
        string[] layers = ["bg_buildings_far", "bg_buildings_mid", "bg_buildings_near"];
        float[] layerY = [-1.3f, -2.7f, -4.1f];
        float[] depth = [0.004f, 0.008f, 0.014f];
        var windowImages = new List<Image>();
        ParallaxLayer? firstParallax = null;
        for (int i = 0; i < 3; i++)
        {
            var layer = scene.CreateElement(layers[i] + "_layer", root);
            layer.localPosition = new Vector3(0, layerY[i], 0);
            var par = scene.AddComponent<ParallaxLayer>(layer);
            par.target = scene.camera.element;
            par.parallaxLevel = depth[i];
            firstParallax ??= par;
            bg.buildings[i] = Sprite(layers[i], layer, 0, 0);
            bg.buildingFogs[i] = Sprite(layers[i] + "_fog", layer, 0, 0);
            var win = Sprite(layers[i] + "_windows", layer, 0, 0);
            win.color = Color.FromHex(0xFFD36E, 0f);
            windowImages.Add(win);
        }
        bg.windows = windowImages.ToArray();
        bg.parallax = firstParallax;

        var ground = Sprite("ground", root, 0, -7.6f);
        ground.color = Color.FromHex(0x9AA0B8);
        return bg;
    }
}
