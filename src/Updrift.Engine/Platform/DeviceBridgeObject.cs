namespace Updrift.Engine;

/// <summary>An object on the far side of the device bridge; methods are called by name.</summary>
public class DeviceBridgeObject
{
    protected DeviceBridgeObject(string className) => ClassName = className;

    public string ClassName { get; }

    /// <summary>Calls a method that returns nothing.</summary>
    public void Call(string method, params object[] args)
    {
        DeviceBridge.Enter();
        Invoke(method, args);
    }

    /// <summary>Calls a method that returns an object.</summary>
    public DeviceBridgeObject CallObject(string method, params object[] args)
    {
        DeviceBridge.Enter();
        return Invoke(method, args)
               ?? throw new DeviceBridgeException($"'{method}' on {ClassName} returned nothing");
    }

    protected virtual DeviceBridgeObject? Invoke(string method, object[] args) =>
        throw new DeviceBridgeException($"{ClassName} has no method '{method}' taking {args.Length} argument(s) of those types");
}
