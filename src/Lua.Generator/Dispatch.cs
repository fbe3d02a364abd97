/*
 * Writes the C# text of a Lua callback that picks a candidate, reads its arguments from the Lua
 * stack, calls it and returns the number of results pushed. Emit hands a lone candidate to
 * EmitSingle; for several it writes one if block per candidate and ends with EmitNoMatch, whose
 * text runs only when no block has returned. Both paths share EmitCall, and the text for single
 * values comes from Marshal. The generated code uses a local n, the argument count without self,
 * so n must be declared before text that mentions it.
 */
using System.Collections.Generic;
using System.Linq;

namespace LuaHost.Generator;

/// <summary>
/// The body of a callback that calls one of several candidates: chosen by the argument count,
/// then by the Lua types of the arguments, most specific candidate first. A lone candidate
/// skips the type tests and reads its arguments directly, so the common call is a few reads.
/// </summary>
internal static class Dispatch
{
    /// <param name="offset">Stack slots before the first argument (1 for self).</param>
    public static void Emit(CodeWriter w, string member, int offset, IReadOnlyList<Candidate> candidates)
    {
        if (candidates.Count == 1) { EmitSingle(w, member, offset, candidates[0]); return; }
        // The first block whose condition holds returns, so this order decides between overlapping
        // candidates; Order breaks ties and keeps the output stable.
        List<Candidate> ordered = candidates.OrderBy(c => c.Generality).ThenBy(c => c.Order).ToList();
        w.Line("int n = LuaArgs.Count(L)" + (offset > 0 ? " - " + offset : "") + ";");
        foreach (Candidate c in ordered)
        {
            // The count test comes first, so the type tests after it run only for a count this
            // candidate accepts.
            var conds = new List<string> { Accepts(c) };
            Param[] ps = c.LuaParams.ToArray();
            for (int i = 0; i < ps.Length; i++)
            {
                // Elements of a params array are not tested here; a wrong one is reported by the
                // read in EmitCall after this candidate has been chosen.
                if (ps[i].IsParams) break;
                string test = Marshal.Test(ps[i].Map, (offset + i + 1).ToString(), ps[i].NilOk, WholeOnly(ordered, c, i));
                if (test == "true") continue;
                // An argument past Min may be absent and is tested only when passed: with Min 1,
                // the second one (i = 1) gives (n <= 1 || test).
                conds.Add(i < c.Min ? test : "(n <= " + i + " || " + test + ")");
            }
            w.Open("if (" + string.Join(" && ", conds) + ")");
            EmitCall(w, member, offset, c, "n");
            w.Close();
        }
        EmitNoMatch(w, member, offset, ordered);
    }

    static void EmitSingle(CodeWriter w, string member, int offset, Candidate c)
    {
        // Extra arguments are ignored as Lua does, unless a missing one would pass silently
        // as nil or a default; then the count is checked.
        bool needCount = c.Min != c.Max || c.LuaParams.Any(p => p.NilOk);
        // The text EmitCall uses as the count; it reads it only for optional and params arguments.
        string n = "n";
        if (needCount)
        {
            w.Line("int n = LuaArgs.Count(L)" + (offset > 0 ? " - " + offset : "") + ";");
            // Min 1 and Max 3 give "n < 1 || n > 3"; an open end with Min 2 gives "n < 2".
            w.Line("if (" + (c.Min == c.Max ? "n != " + c.Min : c.Max == int.MaxValue ? "n < " + c.Min : "n < " + c.Min + " || n > " + c.Max)
                + ") return LuaArgs.CountError(L, " + Names.String(member) + ", n, " + Names.String(Counts(new[] { c })) + ");");
        }
        else if (c.HasParams) w.Line("int n = LuaArgs.Count(L)" + (offset > 0 ? " - " + offset : "") + ";");
        else n = "";
        EmitCall(w, member, offset, c, n);
    }

    /// <summary>Reads the arguments of one candidate, calls it and pushes results; returns from the callback.</summary>
    static void EmitCall(CodeWriter w, string member, int offset, Candidate c, string n)
    {
        var args = new List<string>();
        var outs = new List<(string name, TypeMap map)>();
        // Counts only parameters that take a Lua argument. For (int a, out int b, int c) with
        // offset 1, a is a0 in slot 2, b is o0 with no slot, and c is a1 in slot 3.
        int lua = 0;
        foreach (Param p in c.Params)
        {
            if (p.IsOut)
            {
                string o = "o" + outs.Count;
                w.Line(p.Map.Name + " " + o + ";");
                outs.Add((o, p.Map));
                args.Add("out " + o);
                continue;
            }
            string v = "a" + lua;
            int idx = offset + lua + 1;
            // The reported argument number leaves out self, while the slot includes it.
            string fail = Marshal.Fail(p.Map, member, (lua + 1).ToString(), idx.ToString());
            if (p.IsParams)
            {
                // With one parameter before the array and n = 3, the length is 3 - 1 = 2.
                w.Line("var " + v + " = new " + ElementArray(p, n + " - " + lua) + ";");
                w.Open("for (int i = 0; i < " + v + ".Length; i++)");
                string ifail = Marshal.Fail(p.Map, member, (lua + 1) + " + i", idx + " + i");
                w.Lines(Marshal.Read(p.Map, "e", idx + " + i", p.NilOk, ifail));
                w.Line(v + "[i] = e;");
                w.Close();
            }
            else if (p.Optional)
            {
                w.Line(p.Map.Name + " " + v + " = " + p.Default + ";");
                w.Open("if (" + n + " > " + lua + ")");
                // Read declares its own local, so the value goes into a second name and is then
                // copied over the default.
                w.Lines(Marshal.Read(p.Map, v + "_g", idx.ToString(), p.NilOk, fail));
                w.Line(v + " = " + v + "_g;");
                w.Close();
            }
            else w.Lines(Marshal.Read(p.Map, v, idx.ToString(), p.NilOk, fail));
            args.Add(v);
            lua++;
        }
        // The return value is pushed first and the out values follow in parameter order, so a bool
        // method with one out parameter returns 2.
        string call = c.Invoke(args);
        int results = outs.Count;
        if (c.Return == null) w.Line(call + ";");
        else
        {
            // Held in a local because the push text may mention its expression more than once, and
            // the call must run once.
            w.Line("var r = " + call + ";");
            w.Lines(Marshal.Push(c.Return, "r"));
            results++;
        }
        foreach (var (name, map) in outs) w.Lines(Marshal.Push(map, name));
        w.Line("return " + results + ";");
    }

    /// <summary>
    /// The length is clamped at zero because omitted optional arguments before the array can make
    /// it negative: n = 0 with one such parameter gives -1.
    /// </summary>
    static string ElementArray(Param p, string length)
    {
        // "new T[len]" for T[] and for jagged element types "new T[len][]".
        string element = p.Map.Name;
        int bracket = element.IndexOf('[');
        string len = "System.Math.Max(0, " + length + ")";
        return bracket < 0 ? element + "[" + len + "]" : element.Substring(0, bracket) + "[" + len + "]" + element.Substring(bracket);
    }

    static string Accepts(Candidate c)
    {
        if (c.Max == int.MaxValue) return c.Min == 0 ? "n >= 0" : "n >= " + c.Min;
        return c.Min == c.Max ? "n == " + c.Min : "n >= " + c.Min + " && n <= " + c.Max;
    }

    /// <summary>An integer parameter refuses fractions when another candidate takes a floating value at the same place.</summary>
    static bool WholeOnly(List<Candidate> all, Candidate c, int i)
    {
        // The caller stops at a params parameter, so i is inside the array here.
        Param[] ps = c.LuaParams.ToArray();
        if (!ps[i].Map.IsIntegral && ps[i].Map.Kind != ValueKind.Nullable) return false;
        // With f(int) and f(double), the int candidate then refuses 1.5 and the double one gets
        // it. The Value check covers types such as double?.
        return all.Any(o => o != c && At(o, i) is { } op && (op.Map.IsFloating || op.Map.Value?.IsFloating == true));
    }

    /// <summary>
    /// A trailing params parameter stands for its own position and all later ones: for (int a,
    /// params string[] b), position 0 is a and position 5 is b. Without one, positions past the end
    /// give null.
    /// </summary>
    static Param? At(Candidate c, int i)
    {
        Param[] ps = c.LuaParams.ToArray();
        if (i < ps.Length && !ps[i].IsParams) return ps[i];
        return ps.Length > 0 && ps[ps.Length - 1].IsParams ? ps[ps.Length - 1] : null;
    }

    /// <summary>No candidate took the call: say why as precisely as the candidates allow.</summary>
    static void EmitNoMatch(CodeWriter w, string member, int offset, List<Candidate> cs)
    {
        string m = Names.String(member);
        // The count is checked first, so the argument checks below run only when at least one
        // candidate accepts n.
        w.Line("if (!(" + string.Join(" || ", cs.Select(c => "(" + Accepts(c) + ")")) + ")) return LuaArgs.CountError(L, " + m + ", n, " + Names.String(Counts(cs)) + ");");
        int widest = cs.Max(c => c.LuaParams.Count(p => !p.IsParams) + (c.HasParams ? 1 : 0));
        for (int i = 0; i < widest; i++)
        {
            var alternatives = new List<string>();
            var expected = new List<string>();
            foreach (Candidate c in cs)
            {
                if (At(c, i) is not { } p) continue;
                // Fractions are let through here, so a number is not reported as the wrong type
                // for an integer parameter.
                string test = Marshal.Test(p.Map, (offset + i + 1).ToString(), p.NilOk, false);
                alternatives.Add("(" + Accepts(c) + " && " + test + ")");
                if (!expected.Contains(p.Map.Expected)) expected.Add(p.Map.Expected);
            }
            if (alternatives.Count == 0) continue;
            w.Line("if (n > " + i + " && !(" + string.Join(" || ", alternatives) + ")) return LuaArgs.ArgError(L, " + m + ", " + (i + 1) + ", " + (offset + i + 1) + ", "
                + Names.String(JoinOr(expected)) + ");");
        }
        // Reached when each argument suits some candidate but none suits them all: f(bool, string)
        // and f(string, bool) called with two booleans.
        w.Line("return LuaArgs.OverloadError(L, " + m + ", " + (offset + 1) + ");");
    }

    /// <summary>"0 or 1", "1, 2 or 3", "2 or more".</summary>
    public static string Counts(IEnumerable<Candidate> cs)
    {
        // The lowest open-ended minimum; fixed counts from there up are dropped as already
        // covered. Ranges 0 to 1 and 3 upwards give "0, 1 or 3 or more".
        int? open = null;
        var fixedCounts = new SortedSet<int>();
        foreach (Candidate c in cs)
        {
            if (c.Max == int.MaxValue) open = open == null ? c.Min : System.Math.Min(open.Value, c.Min);
            else for (int k = c.Min; k <= c.Max; k++) fixedCounts.Add(k);
        }
        var parts = fixedCounts.Where(k => open == null || k < open).Select(k => k.ToString()).ToList();
        if (open != null) parts.Add(open + " or more");
        return JoinOr(parts);
    }

    static string JoinOr(List<string> parts) =>
        parts.Count <= 1 ? string.Join("", parts) : string.Join(", ", parts.Take(parts.Count - 1)) + " or " + parts[parts.Count - 1];
}
