using System.Collections;
using GameCore;
using Quaysong.Engine;
using SkiaSharp;

/// <summary>
/// Re-encodes a picture file as a JPEG under a size limit, lowering the quality in steps of 5 from 50.
/// Decoding and encoding run off the main thread; the task waits for them across frames.
/// </summary>
public sealed class CompressManager : FerroxSingleton<CompressManager>
{
    public const int StartQuality = 50;
    public const int QualityStep = 5;

    /// <summary>Runs <see cref="Compress"/> as a task on this component and reports its outcome.</summary>
    public void CompressPicture(int compressSize, string sourcePath, string outPath, Action<bool>? complete) =>
        StartCoroutine(Compress(compressSize, sourcePath, outPath, complete));

    /// <param name="compressSize">Limit in KB of 1,024 bytes.</param>
    public IEnumerator Compress(int compressSize, string sourcePath, string outPath, Action<bool>? action)
    {
        // The source may still be being written: about a second of patience.
        int misses = 0;
        while (!File.Exists(sourcePath))
        {
            if (++misses > 10)
            {
                action?.Invoke(false);
                yield break;
            }
            yield return new WaitSeconds(0.1f);
        }

        long length = new FileInfo(sourcePath).Length;
        if (length / 1024 >= compressSize) BaseLogger.Log("开始压缩，图片原始大小为：" + length / 1000 + "Kb");

        var work = Task.Run(() => Encode(sourcePath, compressSize));
        while (!work.IsCompleted) yield return null;
        if (!work.IsCompletedSuccessfully || work.Result is null)
        {
            if (work.Exception is not null) BaseLogger.LogWarning("picture " + sourcePath + " cannot be read: " + work.Exception.GetBaseException().Message);
            action?.Invoke(false);
            yield break;
        }

        byte[] jpeg = work.Result;
        BaseLogger.Log("压缩成功，当前大小：" + jpeg.Length / 1000);
        try
        {
            var dir = Path.GetDirectoryName(outPath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(outPath, jpeg);
        }
        catch (Exception e) when (FileUtil.IsFileError(e))
        {
            BaseLogger.LogWarning("compressed picture cannot be written to " + outPath + ": " + e.Message);
            action?.Invoke(false);
            yield break;
        }
        action?.Invoke(true);
    }

    /// <summary>The JPEG at quality 50 or lower (down to 0) until it is under the limit; null when the file is no picture.</summary>
    internal static byte[]? Encode(string sourcePath, int compressSize)
    {
        using var bitmap = SKBitmap.Decode(sourcePath);
        if (bitmap is null) return null;
        using var image = SKImage.FromBitmap(bitmap);
        int quality = StartQuality;
        byte[] jpeg = EncodeJpeg(image, quality);
        BaseLogger.Log("图原始读取的字节数 " + jpeg.Length / 1000);
        while (jpeg.Length / 1024 >= compressSize && quality > 0)
        {
            quality -= QualityStep;
            jpeg = EncodeJpeg(image, quality);
            BaseLogger.Log("当前大小：" + jpeg.Length / 1000);
        }
        return jpeg;
    }

    private static byte[] EncodeJpeg(SKImage image, int quality)
    {
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data.ToArray();
    }
}
