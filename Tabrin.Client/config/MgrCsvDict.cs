using System.Collections;
using Assets.VoCsvBase;
using Tabrin.Lua;

namespace Tabrin.Client;

/// <summary>
/// Holds the configuration tables by table key ("Vo" + the file name), loads them one per frame in two
/// routines (the language table early in start-up, the full list later) and answers lookups by id, by
/// predicate and as whole lists.
/// </summary>
public class MgrCsvDict : ISingleton<MgrCsvDict>
{
    [LuaHide] public string[] m_strPreCsvPath = { "config/language" };

    [LuaHide]
    public string[] m_strCsvPath =
    {
        "config/battery", "config/global", "config/formation", "config/monster", "config/monstertide", "config/path",
        "config/adress", "config/activityreward", "config/ShareContent", "config/ShareSnap", "config/ChannelConfig",
        "config/noicebirds", "config/productlist", "config/DrillArtParameter", "config/GetAutoBird",
        "config/RedPacketLifeTime",
    };

    [LuaHide] public string m_sClassPre = CsvReader.RowNamespace;

    /// <summary>The loaded tables; a table whose text was missing is stored with none.</summary>
    [LuaHide] public Dictionary<string, Dictionary<int, IVoBase>?> m_dTableData = new();

    /// <summary>Each table's rows as a list, made on first use.</summary>
    [LuaHide] public Dictionary<string, List<IVoBase>> m_dTableList = new();

    /// <summary>True once the full load and its settings are done.</summary>
    public bool CsvIsInitFinish;

    /// <summary>The table file name after the path's last "/".</summary>
    internal static string TableName(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>The table key of a path: "Vo" + its file name.</summary>
    public static string TableKey(string path) => "Vo" + TableName(path);

    /// <summary>The preload: one table per frame, a table already held is not read again.</summary>
    public IEnumerator PreInitCsv()
    {
        foreach (var path in m_strPreCsvPath)
        {
            var name = TableName(path);
            if (!m_dTableData.ContainsKey("Vo" + name)) m_dTableData["Vo" + name] = CsvReader.Read(path, name);
            yield return null;
        }
    }

    /// <summary>The full load, one table per frame: 18 frames from the first table to the settings.</summary>
    public IEnumerator CsvConfigInit()
    {
        CsvIsInitFinish = false;
        m_dTableData.Clear();
        // The list cache goes with the tables, so no lookup serves a row of the previous load.
        m_dTableList.Clear();
        foreach (var path in m_strCsvPath)
        {
            var name = TableName(path);
            m_dTableData["Vo" + name] = CsvReader.Read(path, name);
            yield return null;
        }
        yield return null;
        SetVoInfo();
        CsvIsInitFinish = true;
    }

    /// <summary>Applies the tables' settings to their holders.</summary>
    public void SetVoInfo()
    {
        _setRedPacketLifeTime();
        _setGetAutoBird();
    }

    [LuaHide]
    public void _setRedPacketLifeTime()
    {
        var row = GetVoById<VoRedPacketLifeTime>(1);
        if (row != null) MgrRedPackageParameter.Instance.RedPackageShowTime = row.pTime;
    }

    [LuaHide]
    public void _setGetAutoBird()
    {
        var list = MgrGetAutoBird.Instance.BirdList;
        list.Clear();
        for (int id = 1; id <= 3; id++)
        {
            var row = GetVoById<VoGetAutoBird>(id);
            if (row != null) list.Add(row);
        }
    }

    /// <summary>Kept for the drill tables; nothing is applied from them.</summary>
    [LuaHide]
    public void _setDrillArtParameter() { }

    /// <summary>The id-to-row map of a table key, or none.</summary>
    public Dictionary<int, IVoBase>? GetDicCurrent(string sClass) =>
        m_dTableData.TryGetValue(sClass, out var table) ? table : null;

    /// <summary>A table's rows as a list; a key no loaded table has is an argument error.</summary>
    public List<IVoBase> GetAllVo(string key)
    {
        if (!m_dTableData.TryGetValue(key, out var table) || table == null)
            throw new ArgumentException(StrExt.Format("Configuration {0} not exist.", key));
        if (!m_dTableList.TryGetValue(key, out var list))
        {
            list = new List<IVoBase>(table.Values);
            m_dTableList[key] = list;
        }
        return list;
    }

    /// <summary>The row of the table named after <typeparamref name="T"/>, or none.</summary>
    public T? GetVoById<T>(int nId) where T : class, IVoBase => GetVoById<T>(typeof(T).Name, nId);

    /// <summary>The row of the table <paramref name="sKey"/>; a row of another class than T is a cast fault.</summary>
    public T? GetVoById<T>(string sKey, int nId) where T : class, IVoBase =>
        GetDicCurrent(sKey) is { } table && table.TryGetValue(nId, out var row) ? ivoConverter<T>(row) : null;

    /// <summary>The rows of T's table that satisfy <paramref name="match"/>, in the list's order.</summary>
    public List<T> GetVoList<T>(Predicate<T> match) where T : class, IVoBase => FindAll(GetAllVo(typeof(T).Name), match);

    public T? GetVoBase<T>(Predicate<T> match) where T : class, IVoBase => GetVoBase(typeof(T).Name, match);

    public T? GetVoBase<T>(string tableName, Predicate<T> match) where T : class, IVoBase => Find(GetAllVo(tableName), match);

    public T? Find<T>(List<IVoBase> list, Predicate<T> match) where T : class, IVoBase
    {
        foreach (var row in list)
        {
            var typed = ivoConverter<T>(row);
            if (typed != null && match(typed)) return typed;
        }
        return null;
    }

    public List<T> FindAll<T>(List<IVoBase> list, Predicate<T> match) where T : class, IVoBase
    {
        var found = new List<T>();
        foreach (var row in list)
        {
            var typed = ivoConverter<T>(row);
            if (typed != null && match(typed)) found.Add(typed);
        }
        return found;
    }

    public T? ivoConverter<T>(IVoBase? row) where T : class, IVoBase => (T?)row;
}
