namespace Kalmir;

/// <summary>
/// A reusable parameter bag for event payloads and form arguments: five slots each of bool, int, ulong, float,
/// string and callback. Taken from the class-object pool and reset by the taker; given back by whoever ends its use.
/// </summary>
public sealed class BaseParams
{
    public bool BoolParam1;
    public bool BoolParam2;
    public bool BoolParam3;
    public bool BoolParam4;
    public bool BoolParam5;

    public int IntParam1;
    public int IntParam2;
    public int IntParam3;
    public int IntParam4;
    public int IntParam5;

    public ulong ULongParam1;
    public ulong ULongParam2;
    public ulong ULongParam3;
    public ulong ULongParam4;
    public ulong ULongParam5;

    public float FloatParam1;
    public float FloatParam2;
    public float FloatParam3;
    public float FloatParam4;
    public float FloatParam5;

    public string? StringParam1;
    public string? StringParam2;
    public string? StringParam3;
    public string? StringParam4;
    public string? StringParam5;

    public BaseAction? ActionParam1;
    public BaseAction? ActionParam2;
    public BaseAction? ActionParam3;
    public BaseAction? ActionParam4;
    public BaseAction? ActionParam5;

    /// <summary>Clears all thirty slots.</summary>
    public void Reset()
    {
        BoolParam1 = false;
        BoolParam2 = false;
        BoolParam3 = false;
        BoolParam4 = false;
        BoolParam5 = false;
        IntParam1 = 0;
        IntParam2 = 0;
        IntParam3 = 0;
        IntParam4 = 0;
        IntParam5 = 0;
        ULongParam1 = 0;
        ULongParam2 = 0;
        ULongParam3 = 0;
        ULongParam4 = 0;
        ULongParam5 = 0;
        FloatParam1 = 0f;
        FloatParam2 = 0f;
        FloatParam3 = 0f;
        FloatParam4 = 0f;
        FloatParam5 = 0f;
        StringParam1 = null;
        StringParam2 = null;
        StringParam3 = null;
        StringParam4 = null;
        StringParam5 = null;
        ActionParam1 = null;
        ActionParam2 = null;
        ActionParam3 = null;
        ActionParam4 = null;
        ActionParam5 = null;
    }
}
