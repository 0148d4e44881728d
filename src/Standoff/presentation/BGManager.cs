using System.Numerics;
using Standoff.Platform;

namespace Standoff.Presentation;

/// <summary>
/// The skyline's own day: sky, fog and three building layers blend between four key colours
/// (hours 0, 6, 12, 18), the sun and the moon ride a wide ellipse, the stars come out at night.
/// Runs on game time, so it stands still while the game is paused.
/// </summary>
public sealed class BGManager : Component
{
    public override bool LooksOnly => true;

    public float speed = 0.2f;
    private float currentHour;
    public FadeGroup? stars;
    public Image? moonImage, sunImage, sunGlowImage, sunShineImage;
    public Image? skyImage, fogImage;
    public Image?[] buildings = new Image?[3];
    public Image?[] buildingFogs = new Image?[3];
    public Color[] skyColors = [], fogColors = [];
    public Color[] building1TopColors = [], building2TopColors = [], building3TopColors = [];
    public Color[] building1BottomColors = [], building2BottomColors = [], building3BottomColors = [];
    private float timeOffset;
    public ParallaxLayer? parallax;
    /// <summary>Lit windows of the building layers: they glow as the sun goes.</summary>
    public Image?[] windows = [];

    public float CurrentHour => currentHour;

    protected internal override void Start() => timeOffset = cosmeticRandom.Range(0f, 24f);

    /// <summary>Sets the hour directly (tests and the first frame).</summary>
    public void SetHour(float hour) { timeOffset = hour - clock.Time / 10f * speed; Step(); }

    protected internal override void Update() => Step();

    private void Step()
    {
        float t = clock.Time;
        currentHour = (timeOffset + t / 10f * speed) % 24f;
        if (currentHour < 0) currentHour += 24f;
        float am = (360f - currentHour * 15f) * 0.017453292f;
        float asun = (360f - (currentHour + 12f) % 24f * 15f) * 0.017453292f;
        var offset = parallax?.GetCameraOffset() ?? Vector3.Zero;
        if (moonImage != null) moonImage.element.position = offset + new Vector3(10f * MathF.Cos(am), 6f * MathF.Sin(am) - 2.5f, moonImage.element.localPosition.Z);
        if (sunImage != null) sunImage.element.position = offset + new Vector3(10f * MathF.Cos(asun), 6f * MathF.Sin(asun) - 2.5f, sunImage.element.localPosition.Z);
        ColorStep(currentHour);
    }

    private void ColorStep(float h)
    {
        int k = (int)(h / 6f);
        if (skyColors.Length == 0) return;
        k = Math.Clamp(k, 0, skyColors.Length - 1);
        int next = k + 1 == skyColors.Length ? 0 : k + 1;
        float w = 1f - (h - 6f * k) / 6f;
        Blend(skyImage, skyColors, k, next, w);
        // The window around the canvas takes the sky's colour, a shade darker, so it reads as more sky.
        if (skyImage != null) { var c = skyImage.color; scene.surroundColor = new Color(c.r * 0.8f, c.g * 0.8f, c.b * 0.8f, 1f); }
        Blend(fogImage, fogColors, k, next, w);
        Blend(buildings[0], building1TopColors, k, next, w);
        Blend(buildings[1], building2TopColors, k, next, w);
        Blend(buildings[2], building3TopColors, k, next, w);
        Blend(buildingFogs[0], building1BottomColors, k, next, w);
        Blend(buildingFogs[1], building2BottomColors, k, next, w);
        Blend(buildingFogs[2], building3BottomColors, k, next, w);

        float starAlpha = h < 14 ? 0 : h < 18 ? (h - 14) * 0.25f : h < 22 ? 1 - (h - 18) * 0.25f : 0;
        if (stars != null) stars.alpha = starAlpha;
        if (sunShineImage != null) sunShineImage.color = Color.white.WithAlpha(h < 3 ? 1 : h < 6 ? 1 - (h - 3) / 3 : h <= 18 ? 0 : 1);
        if (moonImage != null) moonImage.color = Color.white.WithAlpha(Math.Min(1f, h < 12 ? 0 : 3 - MathF.Abs(h - 18) * 0.5f));
        if (sunGlowImage != null) sunGlowImage.color = Color.white.WithAlpha(Math.Clamp(h > 12 ? 0 : 2 - MathF.Abs(h - 6) / 3, 0f, 1f));

        // Windows light up from dusk to dawn: strongest around midnight (18), out by mid-morning.
        float lit = Math.Clamp(1.2f - MathF.Abs(h - 18f) / 5f, 0f, 1f);
        for (int i = 0; i < windows.Length; i++) if (windows[i] is { } win) win.color = win.color.WithAlpha(lit);
    }

    private static void Blend(Image? image, Color[] colors, int k, int next, float w)
    {
        if (image == null || colors.Length <= Math.Max(k, next)) return;
        var a = colors[k]; var b = colors[next];
        image.color = new Color(a.r * w + b.r * (1 - w), a.g * w + b.g * (1 - w), a.b * w + b.b * (1 - w), a.a * w + b.a * (1 - w));
    }
}
