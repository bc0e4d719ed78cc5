/*
 * Checks how the --camera-source option becomes a frame source, and how the folder and test
 * pattern sources choose a frame for a given time. FrameAt takes seconds and a requested size, so
 * the tests pass times directly instead of waiting.
 */
using Ruva.App.Devices;

namespace Ruva.App.Tests.Devices;

public sealed class CameraSourceTests
{
    [Fact]
    public void The_command_line_names_the_test_pattern_or_a_folder_of_images()
    {
        var folder = Directory.CreateTempSubdirectory("ruva-camera-").FullName;
        // b.jpg is written before a.jpg, and the two differ in shape. The text file must not take
        // a turn, or the third period below would not return to the first picture.
        Fixtures.WriteJpeg(folder, "b.jpg", Fixtures.Quarters(64, 32));
        Fixtures.WriteJpeg(folder, "a.jpg", Fixtures.Quarters(32, 64));
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a picture");

        Assert.IsType<TestPatternSource>(AppOptions.Parse(["--camera-source", "pattern"]).CameraSource);
        var source = Assert.IsType<FolderFrameSource>(AppOptions.Parse(["--camera-source=folder:" + folder]).CameraSource);
        Assert.False(source.IsTestPattern);
        // Images play in name order, each for its time, in a loop, fitted into the requested size.
        var first = source.FrameAt(0, 320, 180)!;
        // With two pictures, time 0 gives a.jpg, one period gives b.jpg, and two periods plus 0.1
        // wraps round to a.jpg, as the very same frame object.
        var second = source.FrameAt(source.SecondsPerImage, 320, 180)!;
        var again = source.FrameAt(2 * source.SecondsPerImage + 0.1, 320, 180)!;
        Assert.Equal((320, 180), (first.Width, first.Height));
        Assert.Equal(320 * 180 * 4, first.Pixels.Length);
        Assert.NotEqual(first.Number, second.Number);
        Assert.Same(first, again);
        // A folder without pictures gives a null frame, not an exception.
        Assert.Null(new FolderFrameSource(Directory.CreateTempSubdirectory("ruva-empty-").FullName).FrameAt(0, 320, 180));
    }

    [Theory]
    [InlineData("/dev/video0", "--camera-source: webcam devices are not supported by this build; use \"pattern\" or a folder of images.")]
    [InlineData("/no/such/folder", "--camera-source: the camera source \"/no/such/folder\" is neither \"pattern\" nor a folder.")]
    public void Other_sources_are_refused_with_a_message(string value, string message) =>
        Assert.Equal(message, Assert.Throws<AppOptionsException>(() => AppOptions.Parse(["--camera-source", value])).Message);

    [Fact]
    public void The_test_pattern_moves_thirty_frames_a_second()
    {
        // At thirty frames a second, 0.01 s is still frame 0 (0.3 rounded down) and returns the
        // same object, while 0.5 s is frame 15.
        var pattern = new TestPatternSource();
        var a = pattern.FrameAt(0, 64, 36)!;
        Assert.Same(a, pattern.FrameAt(0.01, 64, 36));
        var b = pattern.FrameAt(0.5, 64, 36)!;
        Assert.Equal(15, b.Number);
        Assert.NotEqual(a.Pixels, b.Pixels);
    }
}
