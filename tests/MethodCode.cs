using System.Reflection;
using System.Reflection.Emit;

namespace Tests;

/// <summary>A method's compiled code as its instructions, for the tests that look at what the game's or
/// the library's code calls and touches.</summary>
internal static class MethodCode
{
    static readonly Dictionary<short, OpCode> OpCodesByValue =
        typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The method's instructions, each with its operand as a metadata token or number (0 where it
    /// has none or a wider one); none where it has no body.</summary>
    public static List<(OpCode op, int operand)> instructions(MethodBase m)
    {
        var list = new List<(OpCode, int)>();
        byte[]? il;
        try { il = m.GetMethodBody()?.GetILAsByteArray(); }
        catch (InvalidOperationException) { return list; }
        if (il == null) return list;
        for (int i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            list.Add((op, size == 4 ? BitConverter.ToInt32(il, i) : size == 1 ? il[i] : size == 2 ? BitConverter.ToInt16(il, i) : 0));
            i += size;
        }
        return list;
    }
}
