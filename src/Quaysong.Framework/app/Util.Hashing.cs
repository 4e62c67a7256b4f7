/*
 * Turns text, files and byte arrays into MD5 digests, all spelled by one hex helper so results
 * compare equal as strings, and text into Base64.
 */
using System.Security.Cryptography;
using System.Text;

namespace GameLogic;

public static partial class Util
{
    /// <summary>MD5 of the UTF-8 bytes of the text, 32 lower-case hexadecimal digits.</summary>
    public static string md5(string source) => Hex(MD5.HashData(Encoding.UTF8.GetBytes(source ?? "")));

    /// <summary>MD5 of the ASCII bytes of the text (characters outside ASCII count as '?').</summary>
    public static string MD5Encrypt(string str) => Hex(MD5.HashData(Encoding.ASCII.GetBytes(str ?? "")));

    /// <summary>
    /// Hashes the file as a stream, so its size does not decide the memory used; a missing or
    /// locked file throws, with the cause as inner exception.
    /// </summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Hex(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new Exception("md5file() fail, error:" + e.Message, e);
        }
    }

    public static string md5bytes(byte[] buffer)
    {
        try
        {
            return Hex(MD5.HashData(buffer));
        }
        catch (Exception e)
        {
            throw new Exception("md5bytes() fail, error:" + e.Message, e);
        }
    }

    /// <summary>
    /// Null makes GetBytes throw, so the catch hands null back instead of failing.
    /// </summary>
    public static string Base64Encode(string source)
    {
        try
        {
            return Convert.ToBase64String(Encoding.UTF8.GetBytes(source));
        }
        catch (Exception)
        {
            return source;
        }
    }

    /// <summary>
    /// Two digits per byte, leading zero kept: 10 gives "0a".
    /// </summary>
    private static string Hex(byte[] digest) => Convert.ToHexStringLower(digest);
}
