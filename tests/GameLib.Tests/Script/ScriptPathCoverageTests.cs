/*
 * Uses reflection to check the path rules for members that scripts can reach. ScriptMembers
 * collects the methods and constructors; the main test then looks for string parameters whose
 * names suggest a path and requires either a ScriptPath mark or an entry in NotFileNames. Two
 * further tests cover property setters, which that walk leaves out, and listed members that may
 * not exist yet. Adding a path-named parameter to a reachable member therefore fails here until it
 * is marked or listed.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Engine;

namespace GameLib.Tests.Script;

/// <summary>
/// Every member scripts reach that takes a file or folder name checks it against the sandbox (its parameter is marked
/// <see cref="ScriptPathAttribute"/>), and members that would move the sandbox or start processes are hidden; the few
/// path-named parameters that are not file names (node paths, archive entry names) or are checked by the member itself
/// are listed here with the reason.
/// </summary>
public class ScriptPathCoverageTests
{
    /// <summary>
    /// Matches anywhere in the name and in any case, so "strDirectory" is caught through "dir". A
    /// match only selects a parameter for checking; a harmless one is excused through NotFileNames.
    /// </summary>
    private static readonly Regex PathName = new("(path|file|dir|folder)", RegexOptions.IgnoreCase);

    // "Type.Member(parameter)": why the parameter needs no sandbox check.
    private static readonly Dictionary<string, string> NotFileNames = new()
    {
        ["Node.Find(path)"] = "a path of child nodes",
        ["Transform.Find(path)"] = "a path of child nodes",
        ["Scene.Find(path)"] = "a path of scene nodes",
        ["SceneManager.Find(path)"] = "a path of scene nodes",
        ["AnimationClip.SetCurve(path)"] = "a path of animated nodes",
        ["AnimationClip.SetCurves(path)"] = "a path of animated nodes",
        ["AnimationClip.SetMaterialCurves(path)"] = "a path of animated nodes",
        ["ClipBinding..ctor(path)"] = "a path of animated nodes",
        ["WebForm.AddBinaryData(fileName)"] = "the file name sent in a form, not opened",
        ["WebFormPart..ctor(FileName)"] = "the file name sent in a form, not opened",
        ["WebFormPart.Deconstruct(FileName)"] = "the file name sent in a form, not opened",
        ["WindowHelper.ChangeExeIcon(exePath)"] = "does nothing on this host",
        ["WindowHelper.ChangeExeIcon(iconPath)"] = "does nothing on this host",
        ["Resources.FindFile(pathWithoutExtension)"] = "a name under the player's built-in resources; '..' is refused",
        ["Resources.LoadBytes(pathWithoutExtension)"] = "a name under the player's built-in resources; '..' is refused",
        ["Resources.LoadText(pathWithoutExtension)"] = "a name under the player's built-in resources; '..' is refused",
        ["Resources.LoadTexture(pathWithoutExtension)"] = "a name under the player's built-in resources; '..' is refused",
        ["PathUtil.VideoPath(fileName)"] = "builds a name, opens nothing",
        ["PathUtil.VideoHotfixPath(fileName)"] = "builds a name, opens nothing",
        ["HttpMgr.KeFuGetTexture(filename)"] = "a safe name under the hot-update folder, checked by the member",
        ["HttpMgr.KeFuGetTexture(path)"] = "a safe name under the hot-update folder, checked by the member",
        ["WavUtil.FromAudioClip(filepath)"] = "an output: the path the member wrote",
        ["WavUtil.FromAudioClip(dirname)"] = "a folder under the data folder, checked by the member",
    };

    // Members the host lists for scripts that are not built yet: what each must declare once it exists.
    private static readonly Dictionary<string, string> Expected = new()
    {
        ["GameUtil.FileMd5(file)"] = "Read",
        ["GameUtil.ReadText(path)"] = "Read",
        ["GameUtil.UnZip(zipedFile)"] = "Read",
        ["GameUtil.UnZip(strDirectory)"] = "Write",
        ["GameUtil.CreateZip(sourceFilePath)"] = "Read",
        ["GameUtil.CreateZip(destinationZipFilePath)"] = "Write",
        ["GameUtil.RunExec(filename)"] = "hidden",
    };

    /// <summary>
    /// Joins three sources: the types on the script surface, the exported types of the engine
    /// assembly whose namespace starts with Engine, and all exported types of the tweening
    /// assembly.
    /// </summary>
    private static IEnumerable<(Type Type, MethodBase Member)> ScriptMembers()
    {
        // DeclaredOnly leaves out inherited methods, so a method is reported under the type that
        // declares it and the keys in NotFileNames must use that type's name.
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        // Names that Find cannot resolve come back as null and are dropped by OfType, so listed
        // types that do not exist do not break the walk.
        var types = ScriptSurface.Listed.Keys.Concat(ScriptSurface.Open).Select(ScriptSurface.Find).OfType<Type>()
            .Concat(typeof(Node).Assembly.GetExportedTypes().Where(t => t.Namespace?.Split('.')[0] == "Engine"))
            .Concat(typeof(Tweening.Tweens).Assembly.GetExportedTypes());
        // A type can come from more than one of the sources; Distinct keeps its members from being
        // reported twice.
        foreach (var type in types.Distinct())
        {
            ScriptSurface.Listed.TryGetValue(type.Name, out var listed);
            foreach (var m in type.GetMethods(flags).Cast<MethodBase>().Concat(type.GetConstructors()))
            {
                var name = m is ConstructorInfo ? ".ctor" : m.Name;
                // The list of permitted members restricts only types directly in the GameLib
                // namespace. A type without a list, or one from the engine, is walked in full.
                if (type.Namespace == "GameLib" && listed != null && !listed.Contains(name)) continue;
                // Property accessors and operators are marked as special names and skipped.
                // Constructors carry the same mark, so they need the exception to stay in.
                if (m.IsSpecialName && m is not ConstructorInfo) continue;
                yield return (type, m);
            }
        }
    }

    /// <summary>
    /// A member counts as hidden through its own attribute or through one on its declaring type.
    /// Attributes on base members are not considered, because inherit is false. The comparison with
    /// true turns a missing declaring type into "not hidden".
    /// </summary>
    private static bool Hidden(MemberInfo m) => m.IsDefined(typeof(ScriptHiddenAttribute), false)
                                               || m.DeclaringType?.IsDefined(typeof(ScriptHiddenAttribute), false) == true;

    [Fact]
    public void Every_path_parameter_scripts_reach_is_checked_or_listed_with_its_reason()
    {
        // Collects the offending keys instead of stopping at the first, so one failure shows
        // everything that needs a mark or an entry.
        var open = new List<string>();
        foreach (var (type, m) in ScriptMembers())
        {
            if (Hidden(m)) continue;
            foreach (var p in m.GetParameters())
            {
                // Parameters passed by ref or out have a by-reference type, which is unwrapped
                // first; otherwise an out string would never equal typeof(string) and would slip
                // past the check.
                if ((p.ParameterType.IsByRef ? p.ParameterType.GetElementType() : p.ParameterType) != typeof(string)) continue;
                if (!PathName.IsMatch(p.Name ?? "")) continue;
                // Constructors add ".ctor" after the separating dot, which is why their keys
                // contain two dots, as in "ClipBinding..ctor(path)". Overloads share one key when
                // the parameter name is the same, so an entry excuses all of them.
                var key = $"{type.Name}.{(m is ConstructorInfo ? ".ctor" : m.Name)}({p.Name})";
                if (p.IsDefined(typeof(ScriptPathAttribute), false) || NotFileNames.ContainsKey(key)) continue;
                open.Add(key);
            }
        }
        Assert.Empty(open);
    }

    [Fact]
    public void Setters_that_move_the_sandbox_are_hidden_from_scripts()
    {
        // Names the properties one by one, because ScriptMembers skips accessors. Only the setter
        // must be hidden; nothing is demanded of the getter. The property name is passed as the
        // message, so a failure tells which one is open.
        foreach (var name in new[] { "PersistentDataPath", "DataPath", "TemporaryCachePath", "EditorDataPath", "DevelopmentMode", "Platform" })
            Assert.True(typeof(Application).GetProperty(name)!.SetMethod!.IsDefined(typeof(ScriptHiddenAttribute), false), name);
        Assert.True(typeof(Engine.Resources).GetProperty("Root")!.SetMethod!.IsDefined(typeof(ScriptHiddenAttribute), false));
    }

    [Fact]
    public void Listed_members_still_to_be_built_declare_their_paths_once_they_exist()
    {
        foreach (var (key, rule) in Expected)
        {
            // Splits the key at its first dot and its parentheses: "GameUtil.UnZip(strDirectory)"
            // gives the type "GameUtil", the method "UnZip" and the parameter "strDirectory". The
            // ^1 drops the closing parenthesis.
            var type = ScriptSurface.Find(key[..key.IndexOf('.')]);
            var method = key[(key.IndexOf('.') + 1)..key.IndexOf('(')];
            var param = key[(key.IndexOf('(') + 1)..^1];
            // A missing type or method yields an empty sequence, so the entry passes until the
            // member is built. From then on, every public overload of that name has to meet the
            // rule.
            foreach (var m in type?.GetMethods().Where(m => m.Name == method) ?? [])
            {
                if (rule == "hidden")
                {
                    Assert.True(Hidden(m), $"{key} starts a program: scripts must not reach it");
                    continue;
                }
                // Single throws when an overload has no parameter of that name, so renaming a
                // parameter fails the test instead of skipping the check.
                var p = m.GetParameters().Single(x => x.Name == param);
                // Without the attribute the actual value is null, which matches neither "Read" nor
                // "Write" and so fails.
                Assert.Equal(rule, p.GetCustomAttribute<ScriptPathAttribute>()?.Access.ToString());
            }
        }
    }
}
