using System.Globalization;
using Engine;
using Game.Framework;
using Google.FlatBuffers;

namespace Game.Content;

/// <summary>
/// Base of the content tables: one instance per table class, made on first use on a persistent scene object
/// named after the class. It loads the asset "ConfigBytes/" + <see cref="tableName"/>, lets the subclass's
/// loader turn the buffer into rows, and keeps the rows by id and in the order they were added. Rows are
/// only ever added; a second row under an id is reported and dropped.
/// </summary>
public abstract class ZolConfigTable<T, V> : Component
    where T : ZolConfigTable<T, V>, new()
    where V : class
{
    static T? _inst;

    /// <summary>Every row, in the order the rows were added.</summary>
    public List<V> dataList;

    /// <summary>Every row by id; the lookups walk <see cref="dataList"/> for table order.</summary>
    protected Dictionary<int, V> dataDict;

    protected ZolConfigTable()
    {
        dataList = new List<V>();
        dataDict = new Dictionary<int, V>();
    }

    /// <summary>The table's instance, created (empty) when there is none or its object was destroyed.</summary>
    public static T Inst
    {
        get
        {
            if (_inst != null) return _inst;
            _inst = RunLongObject.Create<T>();
            return _inst;
        }
    }

    /// <summary>The table's name, the last part of its asset address.</summary>
    protected virtual string tableName => "UnOverride";

    /// <summary>The table's loader: reads every row of the buffer and adds each with <see cref="Add"/>.</summary>
    protected virtual void OnDataLoaded(ByteBuffer buffer) { }

    /// <summary>
    /// Loads the table's asset and fills the table. Faults when the asset is missing or its buffer is
    /// damaged; rows added before the failure stay.
    /// </summary>
    public async Task LoadConfigTable()
    {
        string address = "ConfigBytes/" + tableName;
        var asset = await Assets.LoadAsync<TextAsset>(address)
            ?? throw new InvalidOperationException($"Content table asset \"{address}\" could not be loaded.");
        OnDataLoaded(new ByteBuffer(asset.Bytes));
        Log.Info("Table {0} Loaded!", tableName);
    }

    /// <summary>The row added under <paramref name="id"/>, or null.</summary>
    public V? Get(int id) => dataDict.TryGetValue(id, out var row) ? row : null;

    /// <summary>Adds a row; a row whose id is already present is logged and dropped.</summary>
    protected void Add(int id, V item)
    {
        if (dataDict.TryAdd(id, item))
        {
            dataList.Add(item);
            return;
        }
        Log.Error("Duplicate {0} config id: {1}", item.GetType().Name, id);
    }

    /// <summary>
    /// The integers of a comma-separated text, skipping pieces that do not parse; null for a null or empty
    /// text. Kept for subclasses whose rows hold such lists.
    /// </summary>
    protected static int[]? ParseIntArray(string? str)
    {
        if (string.IsNullOrEmpty(str)) return null;
        var values = new List<int>();
        foreach (string piece in str.Split(','))
        {
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
                values.Add(value);
        }
        return values.ToArray();
    }

    /// <summary>Does nothing; touching it brings <see cref="Inst"/> into being.</summary>
    public void GetInstance() { }
}
