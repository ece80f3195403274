using System.Text.Json;
using Engine;

namespace Game;

/// <summary>A character's expressions as a data asset (content/expressions/*.json). A component's expression list can
/// name such a file instead of listing the expressions itself: "expressionLibrary": "expressions/Nela.json".</summary>
public class ExpressionLibrary : DataAsset
{
    public List<Expression> expressions = new();

    protected override void OnLoaded()
    {
        for (int i = 0; i < expressions.Count; i++)
        {
            var e = expressions[i];
            if (e is null) throw new ContentException($"expressions[{i}] is null");
            if (string.IsNullOrEmpty(e.expressionName)) throw new ContentException($"expressions[{i}] has no expressionName");
            if (e.targets is null) throw new ContentException($"expressions[{i}] ('{e.expressionName}') has no targets list");
            for (int t = 0; t < e.targets.Count; t++)
                if (e.targets[t] is not { } target || !float.IsFinite(target.weight))
                    throw new ContentException($"expressions[{i}] ('{e.expressionName}') targets[{t}] needs a shapeName and a weight");
        }
    }

    private static int registered;
    [ThreadStatic] private static HashSet<string>? loading;

    /// <summary>Lets content give a list of expressions inline or as the path of a library file.</summary>
    internal static void RegisterConverter()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        ContentConverters.Register<List<Expression>>(Read);
    }

    private static List<Expression> Read(JsonElement v, ContentContext c)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var path = v.GetString()!;
            loading ??= new HashSet<string>(StringComparer.Ordinal);
            if (!loading.Add(path)) throw c.Error($"expression library '{path}' names itself, directly or through another library");
            ExpressionLibrary lib;
            try { lib = c.Content.Load<ExpressionLibrary>(path); }
            catch (ContentException e) { throw c.Error(e.Message); }
            finally { loading.Remove(path); }
            // each component gets its own list; the expressions themselves are shared and only read
            return new List<Expression>(lib.expressions);
        }
        if (v.ValueKind != JsonValueKind.Array) throw c.Error("expected a list of expressions or the path of an expression library");
        var list = new List<Expression>(v.GetArrayLength());
        int i = 0;
        foreach (var e in v.EnumerateArray()) list.Add(c.ForField($"{c.Field}[{i++}]").Read<Expression>(e));
        return list;
    }
}
