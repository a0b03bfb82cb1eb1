namespace Game.Framework;

/// <summary>Base of the parameters an event may carry; most events carry none.</summary>
public class ZolEventParam
{
}

/// <summary>An event parameter holding one integer.</summary>
public class ZolIntEventParam : ZolEventParam
{
    public readonly int value;

    public ZolIntEventParam(int _value) => value = _value;
}
