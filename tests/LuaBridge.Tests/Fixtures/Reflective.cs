using LuaBridge;

namespace Demo;

/// <summary>Hands scripts values whose platform members would reach any host code: a type, a delegate, a file's information.</summary>
[LuaExport]
public static class Reflective
{
    public static Type FileType() => typeof(File);
    public static Func<int, int> Doubler() => x => 2 * x;
    public static FileInfo Info(string path) => new(path);
}
