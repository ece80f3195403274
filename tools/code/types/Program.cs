/*
 * Lists C# files that hold several top-level types and moves chosen types into files of their own,
 * working on Roslyn's syntax tree alone, without compiling anything. List only reads and prints,
 * while Split copies types out of the text by their spans, writes the new files and only then
 * rewrites or deletes the old one. Both find types through TopTypes and name them through NameOf.
 * Text that Split writes goes through WithoutUnusedUsings, which consults Marks. The exit code is
 * 0 when done, 1 when a split is refused and 2 for wrong arguments.
 */
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

// list DIR...            files holding more than one top-level type: each type with its kind and length in lines
//                        (* marks the one the file is named after)
// split FILE SPEC...     moves types out of FILE into files beside it: SPEC is NAME (into NAME.cs) or
//                        DEST=NAME,NAME (several small ones together into DEST.cs); a file left with no type is removed
if (args.Length >= 2 && args[0] == "list") return List(args[1..]);
if (args.Length >= 3 && args[0] == "split") return Split(args[1], args[2..]);
Console.Error.WriteLine("usage: list DIR... | split FILE NAME|DEST=NAME,NAME...");
return 2;

static int List(string[] roots)
{
    foreach (var root in roots)
    foreach (var f in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
                 .Where(p => !p.Contains("/obj/") && !p.Contains("/bin/")).Order(StringComparer.Ordinal))
    {
        var tree = CSharpSyntaxTree.ParseText(File.ReadAllText(f));
        var types = TopTypes((CompilationUnitSyntax)tree.GetRoot()).ToList();
        // Files with one type or none are not worth a line, so a root without crowded files prints
        // nothing and still returns 0.
        if (types.Count < 2) continue;
        var stem = Path.GetFileNameWithoutExtension(f);
        Console.WriteLine($"{f}\t{types.Count}\t" + string.Join(", ", types.Select(t =>
            $"{(NameOf(t) == stem ? "*" : "")}{KindOf(t)} {NameOf(t)} {Lines(tree, t)}")));
    }
    return 0;
}

// The old file is touched only after every spec has been handled, so a return of 1 leaves it as it
// was.
static int Split(string file, string[] specs)
{
    var text = File.ReadAllText(file);
    var cu = (CompilationUnitSyntax)CSharpSyntaxTree.ParseText(text).GetRoot();
    var types = TopTypes(cu).ToList();
    var ns = cu.Members.OfType<FileScopedNamespaceDeclarationSyntax>().FirstOrDefault();
    // A type cut out of a block namespace would lose the braces around it, and the header copied
    // below ends at a semicolon. A file with no namespace at all is accepted.
    if (ns is null && cu.Members.OfType<NamespaceDeclarationSyntax>().Any())
    {
        Console.Error.WriteLine($"{file}: only files with a file-scoped namespace are split");
        return 1;
    }
    // every new file starts as the old one does: its usings and namespace line
    string header = ns is not null ? text[..ns.SemicolonToken.Span.End] + "\n\n"
        : cu.Usings.Count > 0 ? text[..cu.Usings.Last().Span.End] + "\n\n" : "";
    var dir = Path.GetDirectoryName(file)!;
    // Offsets into the unchanged text; nothing is removed until all specs are done, so they stay
    // valid.
    var cut = new List<(int start, int end)>();
    var written = new List<string>();
    foreach (var spec in specs)
    {
        // "A" moves type A into A.cs; "Small=B,C" moves B and C into Small.cs, in the order given.
        var parts = spec.Split('=');
        var names = parts.Length > 1 ? parts[1].Split(',') : [parts[0]];
        var bodies = new List<string>();
        foreach (var name in names)
        {
            var found = types.Where(t => NameOf(t) == name).ToList();
            // The count is 0 for a misspelt name and 2 or more for partial declarations, or for
            // Foo beside Foo<T>, since NameOf drops type parameters.
            if (found.Count != 1) { Console.Error.WriteLine($"{file}: {name} is there {found.Count} times"); return 1; }
            // FullSpan takes in the comments and documentation above the type, so they move with
            // it; Span would leave them behind.
            var span = found[0].FullSpan;
            bodies.Add(text[span.Start..span.End].TrimStart('\r', '\n', ' ', '\t').TrimEnd() + "\n");
            cut.Add((span.Start, span.End));
        }
        var dest = Path.Combine(dir, parts[0] + ".cs");
        // Nothing is overwritten. This also refuses to move the type a file is named after into
        // that same file.
        if (File.Exists(dest)) { Console.Error.WriteLine($"{dest} is there already"); return 1; }
        File.WriteAllText(dest, WithoutUnusedUsings(header + string.Join("\n", bodies)));
        written.Add(dest);
    }
    var rest = new StringBuilder(text);
    // Cuts go from the last to the first, because a removal shifts all text after it: with cuts at
    // 10 and 50, taking out 50 first leaves offset 10 true.
    foreach (var (start, end) in cut.OrderByDescending(c => c.start)) rest.Remove(start, end - start);
    var left = Regex.Replace(rest.ToString(), @"\n{3,}", "\n\n").TrimEnd() + "\n";
    // The remaining text is parsed anew, as the first tree still contains the types that were cut.
    if (!TopTypes((CompilationUnitSyntax)CSharpSyntaxTree.ParseText(left).GetRoot()).Any()) { File.Delete(file); written.Add($"{file} removed"); }
    else File.WriteAllText(file, WithoutUnusedUsings(left));
    foreach (var w in written) Console.WriteLine(w);
    return 0;
}

// Looks at the file's own members and one namespace level down, so nested types are not yielded.
// Delegates need their own test because they are not BaseTypeDeclarationSyntax.
static IEnumerable<MemberDeclarationSyntax> TopTypes(CompilationUnitSyntax cu)
{
    foreach (var m in cu.Members)
    {
        if (m is BaseNamespaceDeclarationSyntax ns)
        {
            foreach (var t in ns.Members)
                if (t is BaseTypeDeclarationSyntax or DelegateDeclarationSyntax) yield return t;
        }
        else if (m is BaseTypeDeclarationSyntax or DelegateDeclarationSyntax) yield return m;
    }
}

static string NameOf(MemberDeclarationSyntax m) => m switch
{
    BaseTypeDeclarationSyntax b => b.Identifier.Text,
    DelegateDeclarationSyntax d => d.Identifier.Text,
    _ => "?",
};

static string KindOf(MemberDeclarationSyntax m) => m switch
{
    RecordDeclarationSyntax r => r.ClassOrStructKeyword.Text == "struct" ? "record struct" : "record",
    ClassDeclarationSyntax => "class",
    StructDeclarationSyntax => "struct",
    InterfaceDeclarationSyntax => "interface",
    EnumDeclarationSyntax => "enum",
    DelegateDeclarationSyntax => "delegate",
    _ => "?",
};

static int Lines(SyntaxTree tree, MemberDeclarationSyntax m)
{
    // Span leaves out the comments above the type. Line numbers are zero-based and both ends
    // count, so 4 to 9 gives 6.
    var s = tree.GetLineSpan(m.Span);
    return s.EndLinePosition.Line - s.StartLinePosition.Line + 1;
}

// A file copies all its old file's usings; those of common namespaces whose names it no longer mentions go.
// Only a guess by the names: the build says whether one was still needed.
static string WithoutUnusedUsings(string source)
{
    // The body keeps its leading line feed, which rejoins it to the head; without a namespace line
    // the source is returned unchanged.
    int at = source.IndexOf("\nnamespace ", StringComparison.Ordinal);
    if (at < 0) return source;
    var head = source[..at].Split('\n');
    var body = source[at..];
    var kept = head.Where(line =>
    {
        // Alias, static and global usings fail this pattern and stay, as does a namespace without
        // an entry in Marks.
        var m = Regex.Match(line, @"^using ([\w.]+);$");
        return !m.Success || !Marks.TryGetValue(m.Groups[1].Value, out var mark) || Regex.IsMatch(body, mark);
    });
    return (string.Join('\n', kept).TrimStart('\n') + body).TrimStart('\n');
}

partial class Program
{
    /// <summary>
    /// Maps a namespace to a pattern of names that justify its using. The body is searched as plain
    /// text, so a mention in a comment counts too. For System.Collections the (?!&lt;) ignores
    /// generic forms: IEnumerable counts, IEnumerable&lt;int&gt; does not.
    /// </summary>
    private static readonly Dictionary<string, string> Marks = new()
    {
        ["System.Numerics"] = @"\b(Vector[234]|Quaternion|Matrix[34]x[34]|Plane|BitOperations|BigInteger)\b",
        ["System.Collections"] = @"\b(IEnumerator|IEnumerable|ICollection|IList|ArrayList|BitArray|IEqualityComparer|IComparer)\b(?!<)",
        ["System.Globalization"] = @"\b(CultureInfo|NumberStyles|UnicodeCategory|CharUnicodeInfo|StringInfo|TextInfo|CompareOptions|DateTimeStyles)\b",
        ["System.Reflection"] = @"\b(MethodInfo|BindingFlags|FieldInfo|PropertyInfo|MemberInfo|ParameterInfo|Assembly|TargetInvocationException|ConstructorInfo|MethodBase)\b",
        ["System.Runtime.InteropServices"] = @"\b(CollectionsMarshal|MemoryMarshal|Marshal|StructLayout|LayoutKind|GCHandle|DllImport|LibraryImport)\b",
        ["System.Text.Json"] = @"\b(Json\w+|Utf8JsonWriter|Utf8JsonReader)\b",
        ["System.Collections.Concurrent"] = @"\bConcurrent\w+\b",
        ["System.Text"] = @"\b(StringBuilder|Encoding|Rune|UTF8Encoding|NormalizationForm)\b",
        ["System.Diagnostics"] = @"\b(Stopwatch|Process|Debug|Conditional|DebuggerDisplay|StackTrace)\b",
        ["System.Runtime.CompilerServices"] = @"\b(MethodImpl|Unsafe|RuntimeHelpers|ConditionalWeakTable|CallerMemberName|InlineArray|SkipLocalsInit)\b",
    };
}
