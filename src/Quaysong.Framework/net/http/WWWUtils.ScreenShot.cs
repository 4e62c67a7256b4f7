using System.Collections;
using Quaysong.Engine;
using Quaysong.Engine.Networking;

public static partial class WWWUtils
{
    /// <summary>
    /// At the end of this frame: captures the rectangle with lower-left corner (startPosX, startPoxY),
    /// encodes it as PNG, posts it as a form (fields "info" when given, "picName", file "post"),
    /// writes it to storagePath/picName and reports the file path. A capture or file error goes to
    /// <paramref name="failScreenShot"/>; an upload already started goes on.
    /// </summary>
    public static Coroutine UploadScreenShot(string picName, string storagePath, string uploadUrl, int picWidth, int picHeight,
        int startPosX, int startPoxY, string? info, Action<string>? secuessScreenShot, Action<string>? failScreenShot,
        Action? secuessUpload, Action<string, object>? failUpload, int timeOut = 0) =>
        WWWManager.Instance.StartCoroutine(ScreenShotTask(picName, storagePath, uploadUrl, picWidth, picHeight, startPosX, startPoxY, info,
            secuessScreenShot, failScreenShot, secuessUpload, failUpload, timeOut));

    private static IEnumerator ScreenShotTask(string picName, string storagePath, string uploadUrl, int picWidth, int picHeight,
        int startPosX, int startPoxY, string? info, Action<string>? secuessScreenShot, Action<string>? failScreenShot,
        Action? secuessUpload, Action<string, object>? failUpload, int timeOut)
    {
        yield return new WaitFrameEnd();
        Texture2D? image = null;
        string path;
        try
        {
            CheckFileName(picName);
            image = ScreenShotImage.Capture(startPosX, startPoxY, picWidth, picHeight);
            var png = ScreenShotImage.EncodePng(image);
            var form = new WebForm();
            if (info is not null) form.AddField("info", info);
            form.AddField("picName", picName);
            form.AddBinaryData("post", png, picName, "image/png");
            Start(uploadUrl, form, null, ResultKind.None, _ => secuessUpload?.Invoke(), failUpload, timeOut);
            path = storagePath + "/" + picName;
            WriteReplacing(path, png);
        }
        catch (Exception e)
        {
            failScreenShot?.Invoke(e.Message);
            yield break;
        }
        finally
        {
            if (image is not null) EngineObject.Destroy(image);
        }
        secuessScreenShot?.Invoke(path);
    }

    // The picture name is a file name inside the storage folder, never a path out of it.
    private static void CheckFileName(string picName)
    {
        if (string.IsNullOrWhiteSpace(picName) || picName is "." or ".." || picName.IndexOfAny(['/', '\\', '\0']) >= 0 ||
            picName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"\"{picName}\" is not a file name.");
    }

    // Written beside the target and moved over it, so a failed write never leaves a broken picture.
    private static void WriteReplacing(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
