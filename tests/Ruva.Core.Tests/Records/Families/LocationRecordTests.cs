/*
 * Checks the texts of location results, the study record's JSON form, the life of its photos on
 * disk, and the member order of a map coordinate. The JSON tests compare whole strings, so a
 * change in member order or in which values are omitted makes them fail. The photo test is one
 * long sequence in which each step depends on the state left by the one before: bytes in memory,
 * then files, then memory again, then deletion and restoring from copies.
 */
namespace Ruva.Core.Tests.Records.Families;

// Imports inside the namespace: the record types win over same-named test types one level up.
using Ruva.Core.Records;
using Ruva.Core.Tests.TestSupport;

public class LocationRecordTests
{
    /// <summary>
    /// The forced flag changes the description, and the code picks the advice: NotEnabled points to
    /// the settings, the other two to a better place. A forced failure with a zero fix takes over
    /// the permission description but keeps the better-place advice, so the two texts are chosen
    /// independently.
    /// </summary>
    [Theory]
    [InlineData(GeoLocateResults.NotEnabled, false, false, "GPS location not enabled in settings.", "Please enable GPS location in settings and try again.")]
    [InlineData(GeoLocateResults.NotEnabled, true, false, "GPS Location is not enabled or you have not given RUVA the required GPS Location permissions.", "Please enable GPS location in settings and try again.")]
    [InlineData(GeoLocateResults.TimedOut, false, false, "Unable to determine location.", GeoLocateResults.BetterPlaceAdvice)]
    [InlineData(GeoLocateResults.TimedOut, true, false, "Unable to determine current location.", GeoLocateResults.BetterPlaceAdvice)]
    [InlineData(GeoLocateResults.Failed, false, false, "Location failed.", GeoLocateResults.BetterPlaceAdvice)]
    [InlineData(GeoLocateResults.Failed, true, false, "GPS Location failed.", GeoLocateResults.BetterPlaceAdvice)]
    [InlineData(GeoLocateResults.Failed, true, true, "GPS Location is not enabled or you have not given RUVA the required GPS Location permissions.", GeoLocateResults.BetterPlaceAdvice)]
    public void FailureTexts(int code, bool forced, bool zeroFix, string description, string advice)
    {
        var result = GeoLocateResults.Failure(code, forced, zeroFix);

        Assert.Equal(code, result.Code);
        Assert.Equal(description, result.Description);
        Assert.Equal(advice, result.FullDescription);
        Assert.Equal("", result.Control);
    }

    /// <summary>
    /// Zero is reserved for success, which is why Failure refuses it with an exception and builds
    /// no result.
    /// </summary>
    [Fact]
    public void SuccessIsCodeZero()
    {
        var result = GeoLocateResults.SuccessResult();

        Assert.Equal((0, "GPS Success", ""), (result.Code, result.Description, result.FullDescription));
        Assert.Throws<ArgumentOutOfRangeException>(() => GeoLocateResults.Failure(0, false));
        Assert.StartsWith("<B>Please try again in a more suitable location:</B>\n• Go outside", GeoLocateResults.BetterPlaceAdvice);
    }

    [Fact]
    public void StudyRecordKeepsItsConstructorTextsThroughAFile()
    {
        var study = new QuomiraStudy { Id = new Guid("3f2504e0-4f89-11d3-9a0c-0305e82c3301"), ScanTypeId = ScanTypeId.Collect, Reference1 = "R-1" };
        // Works without assigning loc, so a new study must already own a location object.
        study.loc.Latitude = -33.9;

        // Texts never assigned, such as Comments and Reference2, are written as "" and so survive
        // the round trip, as does the empty photo list. The longitude was not set and is left out,
        // and Collect is stored as 7.
        var text = RecordJson.ToFileText(study);
        var back = RecordJson.Parse<QuomiraStudy>(text)!;

        Assert.Equal(
            """{"FilePath":"","Id":"3f2504e0-4f89-11d3-9a0c-0305e82c3301","loc":{"Latitude":-33.9},"Comments":"","OrderNumber":"","ScanTypeId":7,"Reference1":"R-1","Reference2":"","ImagesV2":[]}""",
            text);
        Assert.Equal(-33.9, back.loc.Latitude);
        Assert.Equal("", back.Reference2);
        Assert.Empty(back.ImagesV2);
    }

    [Fact]
    public void StudyPhotosMoveBetweenRecordAndFiles()
    {
        using var folders = new TestFolders();
        var study = new QuomiraStudy();
        // Each byte array becomes one photo entry in the same order, so index 0 holds 1, 2, 3 and
        // index 1 holds 4, 5.
        study.ImagesFromByteArrayList([[1, 2, 3], [4, 5]]);
        study.ImagesV2[0].ImageComment = "shelf";

        // Writes each photo to the img folder under its GUID with a .jpg ending, records the path
        // and drops the bytes from memory.
        study.SaveImages();

        // The paths are copied out now because the list is needed after the files have been
        // deleted.
        var paths = study.ImagesV2.Select(i => i.ImagePath!).ToList();
        Assert.All(study.ImagesV2, image => Assert.Null(image.ImageByteData));
        Assert.All(paths, path => Assert.Equal(Path.Combine(folders.DataPath, "img"), Path.GetDirectoryName(path)));
        Assert.Equal(study.ImagesV2[0].GUID.ToString("D") + ".jpg", Path.GetFileName(paths[0]));
        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(paths[1]));

        // Brings the bytes back from the recorded paths, so it has to run after SaveImages and
        // before the files are deleted.
        study.LoadImagesAtPaths();
        Assert.Equal(new byte[] { 1, 2, 3 }, study.ImagesToByteArrayList()[0]);

        // The copies keep the GUID and comment but have no path, so they are not tied to the files
        // removed next.
        var copies = study.PSImagesToByteArrayList();
        Assert.Equal("shelf", copies[0].ImageComment);
        Assert.Equal(study.ImagesV2[0].GUID, copies[0].GUID);
        Assert.Null(copies[0].ImagePath);

        study.DeleteImagesAtPaths();
        Assert.All(paths, path => Assert.False(File.Exists(path)));

        // Restoring builds new entries instead of adopting the given ones, so a later change to a
        // copy does not replace an entry of the study.
        study.PSImagesFromPSImageList(copies);
        Assert.NotSame(copies[0], study.ImagesV2[0]);
        Assert.Equal("shelf", study.ImagesV2[0].ImageComment);
    }

    /// <summary>
    /// Geometry and id come before Icon and Activated in the text, and latitude before Label inside
    /// Geometry. The longitude, never set, is omitted.
    /// </summary>
    [Fact]
    public void CoordinateWritesFieldsBeforeProperties()
    {
        var point = new MapStudyCoordinate { id = 3, Icon = "pin", Activated = true };
        point.Geometry.latitude = 1.5;
        point.Geometry.Label = "gate";

        Assert.Equal(
            """{"Geometry":{"latitude":1.5,"Label":"gate"},"id":3,"Icon":"pin","Activated":true}""",
            RecordJson.ToFileText(point));
    }
}
