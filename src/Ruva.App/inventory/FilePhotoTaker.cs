using Myra.Graphics2D.UI;
using Myra.Graphics2D.UI.File;
using Ruva.App.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Records;
using SkiaSharp;

namespace Ruva.App.Inventory;

/// <summary>
/// The desktop's camera for item-line photos: a picture file chosen in a file dialog, stored as the line's
/// JPEG photo in the picture folder. Cancelling keeps the photo held before.
/// </summary>
public sealed class FilePhotoTaker : IItemPhotoTaker
{
    public const int JpegQuality = 85;

    public bool TakePhoto(Question question, AnswerImage? current, Action<AnswerImage?> onChange)
    {
        if (AppGlobalsHelper.SceneHelper?.Desktop is not { } desktop)
        {
            AppLogger.LogError("ImagesForm not loaded");
            return false;
        }
        var dialog = new FileDialog(FileDialogMode.OpenFile) { Filter = "*.jpg|*.jpeg|*.png" };
        dialog.Closed += (_, _) =>
        {
            if (!dialog.Result || string.IsNullOrEmpty(dialog.FilePath)) return;
            if (Store(dialog.FilePath) is { } photo) onChange(photo);
            else GlobalsHelper.CustomToastManager?.Show("That file is not a picture that can be read.");
        };
        dialog.ShowModal(desktop);
        return true;
    }

    /// <summary>The picture as a new photo record with its JPEG file written; null when it cannot be read.</summary>
    public static AnswerImage? Store(string path)
    {
        try
        {
            using var bitmap = SKBitmap.Decode(path);
            if (bitmap is null) return null;
            using var image = SKImage.FromBitmap(bitmap);
            using var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, JpegQuality);
            var photo = new AnswerImage
            {
                Id = Guid.NewGuid(),
                Extension = "jpg",
                DateTaken = DateTimeOffset.Now,
                UploadStatus = (int)UploadStatusId.MustUpload,
            };
            photo.SaveByteData(jpeg.ToArray());
            return photo;
        }
        catch (IOException error)
        {
            AppLogger.LogError("The picture could not be read: " + error.Message);
            return null;
        }
    }
}
