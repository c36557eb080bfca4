/*
 * Checks that a headless engine loads a picture file at its real size with its real pixels, and
 * that a missing or damaged file fails with an error of its own kind. Each test works in its own
 * temporary asset folder, which Dispose clears away.
 */
using BayRush.Platform.Rendering;
using BayRush.Platform.Tests.Fixtures;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Rendering;

/// <summary>Picture files of a scene decode the same way headless as in the window: real size, real pixels.</summary>
public sealed class TextureFileTests : IDisposable
{
    private readonly TempAssets assets = new();

    public void Dispose() => assets.Dispose();

    [Fact]
    public void Headless_LoadsAPictureFileAtItsRealSizeAndPixels()
    {
        var path = assets.PathOf("textures/two.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, PngFile.Encode(5, 3, (x, y) => ((byte)(x * 50), (byte)(y * 100), 9, 255)));
        using var engine = TestEngines.Create(assets: assets.Root);

        var texture = (Texture)engine.Scenes.Assets.Load(typeof(Texture), "textures/two.png");

        Assert.Equal((5, 3, "two.png"), (texture.Width, texture.Height, texture.Name));
        // Byte offset of pixel (4, 2), the last of the 5 by 3 picture: (2 * 5 + 4) * 4 = 56. The
        // encoder gave it 4 * 50 = 200 and 2 * 100 = 200, so a flipped picture would not match.
        int i = ((2 * 5) + 4) * 4;
        Assert.Equal(new byte[] { 200, 200, 9, 255 }, texture.Pixels[i..(i + 4)]);
    }

    [Fact]
    public void MissingOrDamagedFile_SaysWhichFile()
    {
        File.WriteAllText(assets.PathOf("bad.png"), "not a picture");

        Assert.Throws<FileNotFoundException>(() => Texture.Load(assets.PathOf("gone.png")));
        var damaged = Assert.Throws<InvalidDataException>(() => Texture.Load(assets.PathOf("bad.png")));
        Assert.StartsWith("bad.png: ", damaged.Message);
    }
}
