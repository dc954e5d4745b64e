using System.Globalization;
using System.Reflection;
using System.Text;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Bundles;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Storage;

namespace Tabrin.Client;

/// <summary>
/// Turns one configuration table's text into rows: line 0 names the row class's fields, every later line
/// is one row, cells split at "," without quoting, cell 0 the int32 row id. In a cell backslash-n stands
/// for a line feed and "&amp;，" for a comma.
/// </summary>
public static class CsvReader
{
    public const string RowNamespace = "Assets.VoCsvBase.";

    /// <summary>The configuration bundle the build packs the preloaded tables into, in the built-in assets.</summary>
    public const string ConfigBundleFile = "config" + AppConst.ExtName;

    private const string NoRowClass = "在Assets.VoCsvBase.目录中没有找到这个----->>>>>";
    private const string EmptyId = "字段ID为0";
    private const string ValueMismatch = "注意---->>>>>>>>在{0}中的{1}不匹配CSV表中的相对应数值{3}---";
    private const string NoField = "注意-------->>>>>>>>在{0}的中找不到{1}----->>>>>";
    private const string ParseFault = "转字典过程中出错";

    // Row classes and their columns, looked up once per name; a miss is remembered too.
    private static readonly Dictionary<string, Type?> RowTypes = new(StringComparer.Ordinal);
    private static readonly Dictionary<(Type, string), FieldInfo?> Fields = new();

    /// <summary>The table's rows from the scripts' configuration bundle when they hold a live one, else from
    /// the script loader; none when neither gives a text asset.</summary>
    public static Dictionary<int, IVoBase>? Read(string strCsvPath, string strClassName)
    {
        var lua = LuaManager.Instance;
        TextAsset? asset;
        var bundle = lua.GetObj<AssetBundle>(ScriptContract.ABResMgr.Module, ScriptContract.ABResMgr.m_configAB);
        if (bundle != null && bundle.IsAlive)
        {
            asset = bundle.LoadAsset<TextAsset>(strClassName);
            // Room variants of a table ("x_room...") are rows of the table's own class.
            if (strClassName.Contains("_room")) strClassName = strClassName.Split('_')[0];
        }
        else
        {
            asset = ScriptContract.FS.load(lua, strCsvPath) as TextAsset;
        }
        return asset == null ? null : UpdateData(asset.Text, strClassName);
    }

    /// <summary>Parses a table text into rows of the class "Vo" + <paramref name="sClass"/>. A faulty line
    /// ends the parse: the rows before it are kept.</summary>
    public static Dictionary<int, IVoBase> UpdateData(string sConent, string sClass)
    {
        var rows = new Dictionary<int, IVoBase>();
        var className = "Vo" + sClass;
        var text = sConent ?? "";
        // Trimming keeps a byte-order mark, which would become part of the first column's name.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var separator = text.Contains("\r\n") ? "\r\n" : text.Contains('\n') ? "\n" : null;
        text = text.Trim();
        var lines = separator == null ? [text] : text.Split(separator);
        var header = lines[0].Split(',');

        for (int j = 1; j < lines.Length; j++)
        {
            var line = lines[j];
            if (line.Length == 0) continue;
            try
            {
                var type = RowType(className);
                if (type == null)
                {
                    Log.Warning(NoRowClass + className);
                    continue;
                }
                var row = (IVoBase)Activator.CreateInstance(type)!;
                var cells = line.Split(',');
                if (cells[0].Length == 0)
                {
                    Log.Warning(EmptyId);
                    continue;
                }
                for (int i = 0; i < header.Length; i++)
                {
                    var cell = cells[i];
                    if (cell.Length == 0) continue;
                    cell = cell.Replace("\\n", "\n").Replace("&，", ",");
                    var field = Field(type, header[i]);
                    if (field == null || !TryConvert(cell, field.FieldType, out var value))
                    {
                        Log.Error(string.Format(CultureInfo.InvariantCulture, ValueMismatch, className, header[i], "", cell));
                        if (field == null) Log.Error(string.Format(CultureInfo.InvariantCulture, NoField, className, header[i]));
                        continue;
                    }
                    field.SetValue(row, value);
                }
                var id = int.Parse(cells[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
                rows[id] = row;
                row.UpdateData();
            }
            catch (Exception e)
            {
                Log.Error($"{ParseFault}: {className} line {j}: {e.Message}");
                break;
            }
        }
        return rows;
    }

    /// <summary>Writes rows in the table format: the class's field names, then one line per row with each
    /// field's text ("null" for none). Nothing in the client calls it; tools may.</summary>
    public static void SaveVerList<T>(string strFullPath, List<T> list) where T : IVoBase
    {
        var fields = DeclaredFields(typeof(T));
        var sb = new StringBuilder();
        sb.Append(string.Join(",", fields.Select(f => f.Name))).Append('\n');
        foreach (var row in list)
        {
            sb.Append(string.Join(",", fields.Select(f => row == null ? "null" : Text(f.GetValue(row))))).Append('\n');
        }
        AtomicFile.WriteAllBytes(strFullPath, new UTF8Encoding(false).GetBytes(sb.ToString()));
        Log.Info("save file:" + strFullPath + " success!");
    }

    private static string Text(object? value) => value switch
    {
        null => "null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "null",
    };

    /// <summary>Public instance fields in declared order, the base class's first.</summary>
    internal static FieldInfo[] DeclaredFields(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => Depth(f.DeclaringType!)).ThenBy(f => f.MetadataToken).ToArray();

    private static int Depth(Type t)
    {
        int d = 0;
        for (var b = t.BaseType; b != null; b = b.BaseType) d++;
        return d;
    }

    private static Type? RowType(string className)
    {
        lock (RowTypes)
        {
            if (!RowTypes.TryGetValue(className, out var type))
            {
                type = typeof(VoBase).Assembly.GetType(RowNamespace + className, throwOnError: false);
                if (type != null && (!typeof(IVoBase).IsAssignableFrom(type) || type.IsAbstract)) type = null;
                RowTypes[className] = type;
            }
            return type;
        }
    }

    private static FieldInfo? Field(Type type, string name)
    {
        lock (Fields)
        {
            if (!Fields.TryGetValue((type, name), out var field))
            {
                field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
                Fields[(type, name)] = field;
            }
            return field;
        }
    }

    private static bool TryConvert(string cell, Type type, out object? value)
    {
        value = null;
        if (type == typeof(string))
        {
            value = cell;
            return true;
        }
        if (type == typeof(int) && int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
        {
            value = i;
            return true;
        }
        if (type == typeof(float) && float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
        {
            value = f;
            return true;
        }
        return false;
    }
}
