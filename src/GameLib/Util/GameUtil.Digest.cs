using System.Security.Cryptography;
using System.Text;

namespace GameLib;

public static partial class GameUtil
{
    /// <summary>MD5 of the UTF-8 bytes of a text, as 32 lower-case hexadecimal digits.</summary>
    public static string StringMd5(string source) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));
}
