namespace Client.Core;

/// <summary>Interface of every record kept as JSON text.</summary>
public interface IJsonDataBase
{
    bool Valid { get; }
    bool Dirty { get; set; }
    void ResetDirty();
    void Clear();
    void Init();
    void Reset();
}

/// <summary>
/// Root of the JSON records: a dirty flag (never in the JSON), the clear/init/reset protocol and the record's
/// compact JSON as <see cref="ToString"/>. Records are kept to one thread at a time by their owners.
/// </summary>
[Serializable]
public class JsonDataBase : ClassExtension, IJsonDataBase
{
    private bool _dirty;

    public virtual bool Valid => true;

    public virtual bool Dirty
    {
        get => _dirty;
        set => _dirty = value;
    }

    public virtual void ResetDirty() => Dirty = false;

    public virtual void Clear() => Dirty = false;

    public virtual void Init()
    {
    }

    /// <summary>The record's own <see cref="Clear"/>, then its own <see cref="Init"/>.</summary>
    public virtual void Reset()
    {
        Clear();
        Init();
    }

    /// <summary>The JSON text of the record's run-time type.</summary>
    public override string ToString() => EngineJson.ToJson(this) ?? string.Empty;
}

/// <summary>Typed record base; <typeparamref name="T"/> is the deriving record itself.</summary>
[Serializable]
public class JsonDataBase<T> : JsonDataBase where T : JsonDataBase<T>
{
    public override string ToString() => ConvertToString();

    public virtual string ConvertToString() => EngineJson.ToJson(this) ?? string.Empty;

    /// <summary>A <typeparamref name="T"/> read from the text; null for empty text.</summary>
    public static JsonDataBase<T>? ConvertFromString(string? iContent) => UtilsJson<T>.ConvertFromJsonString(iContent);
}

/// <summary>A record holding a list of records; the list is read-only and so not part of the JSON text.</summary>
public class JsonListDataBase<T> : JsonDataBase where T : JsonDataBase
{
    public readonly List<T> List = new();

    /// <summary>The flag, then every element's own <see cref="JsonDataBase.Clear"/> in order, then the list is emptied.</summary>
    public override void Clear()
    {
        base.Clear();
        foreach (var item in List)
        {
            item?.Clear();
        }
        List.Clear();
    }

    public override string ToString() => EngineJson.ToJson(this) ?? string.Empty;
}

/// <summary>Status record {Code, Desc, Detail}; code 0 is the cleared value. Not marked serialisable.</summary>
public class StatusInfo : JsonDataBase<StatusInfo>
{
    public int Code;
    public string? Desc;
    public string? Detail;

    /// <summary>The flag, code 0 and no texts; <see cref="JsonDataBase.Init"/> is not called.</summary>
    public override void Clear()
    {
        Dirty = false;
        Code = 0;
        Desc = null;
        Detail = null;
    }
}
