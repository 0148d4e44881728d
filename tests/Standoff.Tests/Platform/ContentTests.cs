/*
 * Checks how Content finds pictures and works out their sizes. Most tests build a temporary
 * content folder through Folder, whose picture files hold just a PNG's first 24 bytes, enough for
 * the sizes, names and paths they ask about. The rest use the real material: the shipped art is
 * measured against its drawn size and its half-size set, and a headless game's list of pictures is
 * compared with the parts of its rigs.
 */
using System.Buffers.Binary;
using Standoff.Hosting;
using Standoff.Platform;
using Standoff.Scenes;

namespace Standoff.Tests.Platform;

public class ContentTests
{
    /// <summary>A content folder whose Sprites hold PNG headers of the given sizes and, when given, a manifest.</summary>
    private static Content Folder(string? manifest, params (string name, int w, int h)[] pngs) => Folder(manifest, [], pngs);

    /// <summary>
    /// A name in halves gets a second file only if it is also in pngs, because the loop runs over
    /// pngs.
    /// </summary>
    private static Content Folder(string? manifest, string[] halves, params (string name, int w, int h)[] pngs)
    {
        var root = Path.Combine(Path.GetTempPath(), "standoff-content-" + Guid.NewGuid().ToString("N"));
        var sprites = Path.Combine(root, "Sprites");
        // CreateDirectory makes the missing parents too, so this one call also creates root and
        // Sprites; the writes below would throw without them.
        Directory.CreateDirectory(Path.Combine(sprites, Content.HalfSizeFolder));
        foreach (var (name, w, h) in pngs)
        {
            File.WriteAllBytes(Path.Combine(sprites, name + ".png"), PngHeader(w, h));
            // Integer division rounds an odd size down; 400 x 200 gives 200 x 100.
            if (halves.Contains(name)) File.WriteAllBytes(Path.Combine(sprites, Content.HalfSizeFolder, name + ".png"), PngHeader(w / 2, h / 2));
        }
        if (manifest != null) File.WriteAllText(Path.Combine(sprites, Content.ManifestFile), manifest);
        return new Content(root);
    }

    private static byte[] PngHeader(int w, int h)
    {
        // Sixteen bytes of signature and IHDR chunk start, then the width at 16 and the height at
        // 20, big-endian as PNG stores them. The array ends there, so a test built on it can ask
        // for sizes but not for pixels.
        var header = new byte[24];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(header, 0);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(20), h);
        return header;
    }

    [Fact]
    public void A_picture_knows_its_half_size_file_when_there_is_one()
    {
        var content = Folder(null, ["big"], ("big", 400, 200), ("small", 10, 10));
        var big = content.GetSprite("big")!;
        Assert.Equal(Path.Combine(content.root, "Sprites", Content.HalfSizeFolder, "big.png"), big.halfSizePath);
        // With no manifest the drawn size is the full file's pixel size; having a half-size file
        // must not change it.
        Assert.Equal((400f, 200f), (big.nativeWidth, big.nativeHeight));
        Assert.Null(content.GetSprite("small")!.halfSizePath);
    }

    [Fact]
    public void Drawn_sizes_come_from_the_manifest_and_pixels_over_its_scale_otherwise()
    {
        // The sky is listed, so its 4 x 128 pixels are drawn at 1400 x 1920. The icon is not, so
        // its pixels are divided by the scale: 200 / 2 = 100 and 100 / 2 = 50.
        var content = Folder("""{ "scale": 2, "sprites": { "sky": { "w": 1400, "h": 1920 } } }""",
            ("sky", 4, 128), ("icon", 200, 100));
        var sky = content.GetSprite("sky")!;
        Assert.Equal((4, 128), (sky.pixelWidth, sky.pixelHeight));
        Assert.Equal((1400f, 1920f), (sky.nativeWidth, sky.nativeHeight));
        var icon = content.GetSprite("icon")!;
        Assert.Equal((100f, 50f), (icon.nativeWidth, icon.nativeHeight));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("""["scale", 2]""")]
    [InlineData("""{ "scale": "two", "sprites": { "icon": { "w": "wide", "h": -3 } } }""")]
    [InlineData("""{ "scale": 0, "sprites": { "icon": { "w": 0, "h": 1e999 } } }""")]
    public void A_missing_or_broken_manifest_leaves_every_picture_at_its_pixel_size(string? manifest)
    {
        // The cases are no file, text that does not parse, an array at the root, values of the
        // wrong type, and numbers that are zero, negative or too large. Each must end as scale 1
        // with the entry ignored, so 200 x 100 stays.
        var icon = Folder(manifest, ("icon", 200, 100)).GetSprite("icon")!;
        Assert.Equal((200f, 100f), (icon.nativeWidth, icon.nativeHeight));
    }

    [Fact]
    public void The_content_remembers_each_picture_asked_for_once_in_order()
    {
        var content = Folder(null, ("a", 1, 1), ("b", 1, 1), ("c", 1, 1));
        content.GetSprite("b");
        content.GetSprite("nope");
        content.GetSprite("a");
        content.GetSprite("b");
        // The name without a file leaves no entry, and the second request for b neither adds one
        // nor moves it.
        Assert.Equal(["b", "a"], content.SpritesAskedFor().Select(s => s.name));
    }

    [Fact]
    public void The_shipped_art_is_exported_at_the_size_it_is_drawn_and_at_half_that_and_gradients_are_strips()
    {
        var content = new Content(Content.FindRoot());
        Assert.NotEmpty(content.Sprites);
        foreach (var s in content.Sprites.Values)
        {
            if (s.name is "bg_sky" or "bg_fog") continue;
            // One pixel of slack absorbs rounding, as drawn size times pixels per unit need not be
            // a whole number.
            Assert.True(Math.Abs(s.pixelWidth - s.nativeWidth * s.pixelsPerUnit) <= 1 && Math.Abs(s.pixelHeight - s.nativeHeight * s.pixelsPerUnit) <= 1,
                $"{s.name}: {s.pixelWidth}x{s.pixelHeight} px for {s.nativeWidth}x{s.nativeHeight} at {s.pixelsPerUnit} px per unit");
        }
        // The half-size set: every picture again at half its pixels, framed alike.
        Span<byte> header = stackalloc byte[24];
        foreach (var s in content.Sprites.Values)
        {
            Assert.NotNull(s.halfSizePath);
            // ReadExactly throws when a file has fewer than 24 bytes, so a cut-off file fails
            // here.
            using (var f = File.OpenRead(s.halfSizePath!)) f.ReadExactly(header);
            Assert.True(Sprite.TryReadPngSize(header, out int hw, out int hh), s.name);
            // Dividing by 2.0 keeps the fraction: for a picture 5 pixels wide the target is 2.5,
            // and a half of 2 or 3 passes.
            Assert.True(Math.Abs(hw - s.pixelWidth / 2.0) <= 1 && Math.Abs(hh - s.pixelHeight / 2.0) <= 1,
                $"{s.name}: half {hw}x{hh} for {s.pixelWidth}x{s.pixelHeight}");
        }
        foreach (var name in new[] { "bg_sky", "bg_fog" })
        {
            var strip = content.GetSprite(name)!;
            // The two pictures skipped above are stretched when drawn, so they are held to a pixel
            // budget instead; a strip of 4 x 128 would use 512 of it.
            Assert.True(strip.pixelWidth * strip.pixelHeight <= 1024, $"{name} is {strip.pixelWidth}x{strip.pixelHeight} px");
            Assert.Equal(1400f, strip.nativeWidth);
        }
    }

    [Fact]
    public void The_pictures_to_load_are_the_screens_and_every_figure_part_but_no_unused_whole_figure()
    {
        var game = new HeadlessGame(seed: 5);
        var names = game.game.Pictures().Select(s => s.name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Contains("bg_sky", names);
        Assert.Contains("logo", names);
        Assert.Contains("beretta_right_fire", names);
        var rigs = Figures.LoadRigs(game.scene.content);
        // The exact count is pinned, so adding or removing a rig means changing this number.
        Assert.Equal(26, rigs.Count);
        foreach (var rig in rigs.Values)
        {
            foreach (var part in rig.parts) Assert.Contains(part.sprite, names);
            // A picture named after a rig's id must stay out of the list, while all the parts that
            // make up the figure must be in it.
            Assert.DoesNotContain(rig.id, names);
        }
    }
}
