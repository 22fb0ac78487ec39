/*
 * Checks ScreenshotCapture by reading back the PNG files it writes, and FPSDisplay by reading its
 * label's text and colour after a known series of frames. Host builds a small scene with a main
 * camera and the capture component; RowPainter can serve as the camera renderer, giving rows a
 * known pattern and recording the targets drawn and released. ReadPng decodes the file and uses
 * BitwiseCrc to verify its chunks. FpsHost builds the label, and the tests feed it frames of
 * chosen length through FixedDelta. Both host builders return a started host that the caller must
 * dispose.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.Rendering;
using Kraken.Platform.UI;
using Kraken.TestSupport;
using QuorTemplateNamespace;

namespace QuorTemplateTests.Core;

/// <summary>The screenshot writer and the frame-rate label.</summary>
public class SceneHelpersCaptureTests
{
    private const int Width = 40;
    private const int Height = 24;
    private static readonly Color s_sky = Color.FromBytes(200, 100, 50, 255);

    private static (HeadlessHost host, ScreenshotCapture capture, Camera camera) Host()
    {
        ScreenshotCapture capture = null!;
        Camera camera = null!;
        var options = TestEngines.Options() with { ScreenWidth = Width, ScreenHeight = Height };
        var host = new HeadlessHost(e => e.Scenes.Register("Scene", _ =>
        {
            var eye = new SceneObject(e, "Main Camera") { Tag = Camera.MainCameraTag };
            camera = eye.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = s_sky;
            capture = new SceneObject(e, "Screenshots").AddComponent<ScreenshotCapture>();
        }), options);
        host.Start();
        host.RunFrame();
        return (host, capture, camera);
    }

    /// <summary>Paints each row in its own colour (row 0, the bottom one, red), as a host draws into the target it is given.</summary>
    private sealed class RowPainter : ICameraRenderer
    {
        public readonly List<RenderTexture> Drawn = new();
        public readonly List<RenderTexture> Released = new();
        public bool Fail;

        public void Render(Camera camera, RenderTexture target)
        {
            // The capture has to point the camera at the temporary before it asks for the render.
            Assert.Same(target, camera.TargetTexture);
            // Recorded before the failure below, so a target whose render throws can still be
            // matched against Released.
            Drawn.Add(target);
            if (Fail)
                throw new InvalidOperationException("the GPU went away");
            // In the rows above 0, red holds y and green holds x, so a decoded pixel tells where
            // it came from.
            for (var y = 0; y < target.Height; y++)
            {
                for (var x = 0; x < target.Width; x++)
                    target.SetPixel(x, y, y == 0 ? Color.Red : Color.FromBytes((byte)y, (byte)x, 7, 255));
            }
            target.MarkRendered();
        }

        public void Release(RenderTexture target) => Released.Add(target);
    }

    /// <summary>The image in a PNG file: size, colour type and the rows top first, each checked against its chunk's CRC.</summary>
    private static (int width, int height, int colourType, byte[][] rows) ReadPng(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        int width = 0, height = 0, colourType = -1;
        var idat = new MemoryStream();
        var at = 8;
        var types = new List<string>();
        while (at < bytes.Length)
        {
            // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte CRC. The
            // length counts the data alone, while the CRC covers type and data, hence length + 4
            // in the check and the advance of 12 + length at the end.
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            Assert.Equal(BitwiseCrc(bytes.AsSpan(at + 4, length + 4)), BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 8 + length)));
            types.Add(type);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                colourType = data[9];
            }
            else if (type == "IDAT")
            {
                // Image data may be split over several chunks that form one zlib stream, so they
                // are joined before inflating.
                idat.Write(data);
            }
            at += 12 + length;
        }
        Assert.Equal("IHDR", types[0]);
        Assert.Equal("IEND", types[^1]);
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.CopyTo(inflated);
        var raw = inflated.ToArray();
        // Colour type 2 is RGB; anything else is read as four bytes a pixel.
        var channels = colourType == 2 ? 3 : 4;
        var stride = width * channels;
        // Each row is preceded by one filter byte. At 40 by 24 in RGB the stride is 120, so 24 *
        // 121 = 2904 bytes are expected.
        Assert.Equal(height * (stride + 1), raw.Length);
        var rows = new byte[height][];
        for (var y = 0; y < height; y++)
        {
            // Filter 0 means the row is stored as is; no other filter is undone here, so one would
            // make the copied bytes wrong.
            Assert.Equal(0, raw[y * (stride + 1)]);
            rows[y] = raw.AsSpan(y * (stride + 1) + 1, stride).ToArray();
        }
        return (width, height, colourType, rows);
    }

    /// <summary>
    /// The CRC-32 used by PNG, worked out bit by bit: start from all ones, shift right, and invert
    /// at the end.
    /// </summary>
    private static uint BitwiseCrc(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            // 0u - (crc & 1) wraps to all ones when the low bit is set and is 0 otherwise, so the
            // polynomial is applied just for set bits, without a branch.
            for (var k = 0; k < 8; k++)
                crc = (crc >> 1) ^ (0xEDB88320u & (0u - (crc & 1)));
        }
        return ~crc;
    }

    /// <summary>
    /// With 1 and 3 taken the answer is 2: the first gap is filled, not the number after the
    /// highest.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 1)]
    [InlineData(new[] { 1, 2 }, 3)]
    [InlineData(new[] { 1, 3 }, 2)]
    public void Capture_writes_the_first_free_numbered_screenshot_in_the_data_folder(int[] existing, int expected)
    {
        var (host, capture, _) = Host();
        using (host)
        {
            Assert.True(host.Engine.Data.EnsureCreated());
            foreach (var n in existing)
                File.WriteAllText(host.Engine.Data.GetFilePath($"Screenshot {n}.png"), "kept");

            var path = capture.Capture();

            Assert.Equal(host.Engine.Data.GetFilePath($"Screenshot {expected}.png"), path);
            foreach (var n in existing)
                Assert.Equal("kept", File.ReadAllText(host.Engine.Data.GetFilePath($"Screenshot {n}.png")));
            // Headless, nothing draws the scene: the picture is what the camera clears to, in RGB.
            var (w, h, colourType, rows) = ReadPng(path);
            Assert.Equal((Width, Height, 2), (w, h, colourType));
            Assert.All(rows, row => Assert.Equal(Enumerable.Repeat(new byte[] { 200, 100, 50 }, Width).SelectMany(p => p), row));
            Assert.Equal(0, host.Engine.Rendering.TemporaryCount);
        }
    }

    [Fact]
    public void The_picture_is_the_hosts_render_at_screen_size_top_row_first()
    {
        var (host, capture, camera) = Host();
        using (host)
        {
            var painter = new RowPainter();
            host.Engine.Rendering.CameraRenderer = painter;
            var path = Path.Combine(host.Engine.Data.Path, "shot.png");
            // A capture to an explicit path fails when the folder is missing, as the write case of
            // the next test shows.
            Directory.CreateDirectory(host.Engine.Data.Path);

            capture.Capture(path);

            var target = Assert.Single(painter.Drawn);
            Assert.Equal((Width, Height, 24), (target.Width, target.Height, target.DepthBits));
            Assert.Equal([target], painter.Released);
            Assert.Null(camera.TargetTexture);
            var (_, h, _, rows) = ReadPng(path);
            // Row 0 of the texture is the bottom, so its red is the last row of the file. The
            // file's first row is texture row 23, and bytes 15 to 17 are its pixel 5: (23, 5, 7).
            Assert.Equal([255, 0, 0], rows[h - 1][..3]);
            Assert.Equal([(byte)(Height - 1), 5, 7], rows[0][15..18]);
        }
    }

    [Theory]
    [InlineData("render")]
    [InlineData("write")]
    public void A_failed_capture_restores_the_camera_and_the_active_target_and_gives_the_temporary_back(string failure)
    {
        var (host, capture, camera) = Host();
        using (host)
        {
            var painter = new RowPainter { Fail = failure == "render" };
            host.Engine.Rendering.CameraRenderer = painter;
            // Both targets are set to something other than null, so a capture that merely cleared
            // them would fail the checks.
            var own = new RenderTexture(8, 8);
            var active = new RenderTexture(4, 4);
            camera.TargetTexture = own;
            RenderTexture.Active = active;
            // The write case aims at a folder that does not exist, so rendering succeeds and
            // opening the file throws. The render case fails before its path matters.
            var path = failure == "write" ? Path.Combine(host.Engine.Data.Path, "no such folder", "shot.png") : Path.Combine(Path.GetTempPath(), "unused.png");

            Exception error = failure == "render"
                ? Assert.Throws<InvalidOperationException>(() => capture.Capture(path))
                : Assert.Throws<DirectoryNotFoundException>(() => capture.Capture(path));

            Assert.Same(own, camera.TargetTexture);
            Assert.Same(active, RenderTexture.Active);
            Assert.Equal(painter.Drawn, painter.Released);
            Assert.Equal(0, host.Engine.Rendering.TemporaryCount);
            Assert.False(File.Exists(path));
            if (failure == "render")
                Assert.Equal("the GPU went away", error.Message);
        }
    }

    [Fact]
    public void Without_a_main_camera_a_capture_fails_and_writes_nothing()
    {
        var (host, capture, camera) = Host();
        using (host)
        {
            camera.Enabled = false;
            host.RunFrame();
            Assert.Throws<InvalidOperationException>(() => capture.Capture());
            // The data folder may not have been created at all, and listing a missing folder would
            // throw.
            Assert.Empty(Directory.Exists(host.Engine.Data.Path) ? Directory.GetFiles(host.Engine.Data.Path, "*.png") : []);
        }
    }

    private static readonly Color s_green = Color.FromHex("#00FF00");
    private static readonly Color s_yellow = Color.FromHex("#FFFF00");
    private static readonly Color s_red = Color.FromHex("#FF0000");
    /// <summary>
    /// Matches no band, so a label still in this colour shows that no band has been applied.
    /// </summary>
    private static readonly Color s_unset = Color.FromHex("#FF00FF");

    private static (HeadlessHost host, UiText label) FpsHost(params FPSDisplay.FPSColor[] bands)
    {
        UiText label = null!;
        var host = new HeadlessHost(e => e.Scenes.Register("Scene", _ =>
        {
            var canvas = Kraken.Platform.UI.Ui.CreateCanvas("Canvas", new System.Numerics.Vector2(1080, 1920));
            label = Kraken.Platform.UI.Ui.CreateText(canvas, "FPS", "", 40f, s_unset);
            label.SceneObject.AddComponent<FPSDisplay>().fpsColors = bands;
        }), TestEngines.Options());
        host.Start();
        return (host, label);
    }

    /// <summary>
    /// A mean takes the band with the highest threshold it reaches: 64 gives green, 45 yellow, 16
    /// red.
    /// </summary>
    private static readonly FPSDisplay.FPSColor[] s_bands = [new(s_green, 60), new(s_yellow, 30), new(s_red, 0)];

    [Theory]
    // frames at 1/fast s, then at 1/slow s: the label and its colour band
    [InlineData(60, 128, 0, 16, "99", "green")] // above 99 shows "99"
    [InlineData(60, 64, 0, 16, "64", "green")]
    [InlineData(37, 64, 23, 16, "45", "yellow")] // mean 45.6, cut to a whole number
    [InlineData(60, 16, 0, 16, "16", "red")]
    [InlineData(30, 64, 0, 16, "32", "yellow")] // half the ring still empty pulls the mean down
    [InlineData(60, 64, 60, 16, "16", "red")] // the ring holds the last 60 frames only
    public void The_label_shows_the_mean_of_the_last_60_frames_in_its_band(int fastFrames, int fast, int slowFrames, int slow, string label, string band)
    {
        var (host, text) = FpsHost(s_bands);
        using (host)
        {
            // Unscaled time: a paused game still shows its frame rate.
            host.Engine.Time.TimeScale = 0f;
            host.FixedDelta = 1f / fast;
            host.RunFrames(fastFrames);
            host.FixedDelta = 1f / slow;
            // Rates are averaged, not frame times: 37 frames at 64 and 23 at 16 give (2368 + 368)
            // / 60 = 45.6, where averaging the times would give about 29.8. With a count of 0 this
            // runs nothing and the slow rate has no effect.
            host.RunFrames(slowFrames);
            Assert.Equal(label, text.Text);
            var colours = new Dictionary<string, Color> { ["green"] = s_green, ["yellow"] = s_yellow, ["red"] = s_red };
            Assert.Equal(colours[band], text.Color);
        }
    }

    [Fact]
    public void A_rate_below_every_band_leaves_the_colour_as_it_was()
    {
        var (host, text) = FpsHost(new(s_green, 60), new(s_yellow, 30));
        using (host)
        {
            host.FixedDelta = 1f / 16f;
            host.RunFrames(60);
            Assert.Equal(("16", s_unset), (text.Text, text.Color));
            host.FixedDelta = 1f / 64f;
            host.RunFrames(60);
            Assert.Equal(s_green, text.Color);
            // Falling back to 16, the mean passes through the yellow band, and keeps its colour below it.
            host.FixedDelta = 1f / 16f;
            // The mean drops by (64 - 16) / 60 = 0.8 a frame: 59.2 after 6 frames is yellow, 29.6
            // after 43 is below both bands.
            host.RunFrames(60);
            Assert.Equal(("16", s_yellow), (text.Text, text.Color));
        }
    }
}
