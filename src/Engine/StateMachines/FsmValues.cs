using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Serialization;

namespace Engine.StateMachines;

/// <summary>
/// A setting of a state-machine action: a constant, or a reference to a variable of the machine
/// (or a global one) by name. In data files a constant is written as the bare value
/// (<c>"Stage": 3</c>), a reference as <c>{ "variable": "CurStage" }</c>, and a setting left
/// unset as <c>{ "none": true }</c> (or <c>null</c>, which leaves the field null).
/// </summary>
public abstract class FsmValue : IDataValue
{
    /// <summary>The variable this setting refers to, or null for a constant.</summary>
    public string? VariableName { get; set; }
    /// <summary>Left unset (the action decides what that means).</summary>
    public bool IsNone { get; set; }
    /// <summary>The variable found for <see cref="VariableName"/> when the machine started, or null.</summary>
    public FsmVariable? Variable { get; internal set; }

    internal abstract FsmVarType Kind { get; }

    /// <summary>The constant's holder (a private variable not in any machine).</summary>
    protected readonly FsmVariable Constant;

    protected FsmValue() { Constant = new FsmVariable("", Kind); }

    /// <summary>Where reads and writes go: the bound variable, else the constant.</summary>
    protected FsmVariable Store => Variable ?? Constant;

    /// <summary>True when the setting is null or unset.</summary>
    public static bool IsNullOrNone(FsmValue? v) => v == null || v.IsNone;

    void IDataValue.ReadData(JsonNode node, ReadContext ctx)
    {
        if (node is JsonObject o && (o.ContainsKey("variable") || o.ContainsKey("none") || o.ContainsKey("value")))
        {
            ctx.WarnUnknown(o, "a setting", "variable", "none", "value");
            if (o["variable"] is JsonValue vv && vv.TryGetValue(out string? name) && name.Length > 0) VariableName = name;
            else if (o["variable"] != null) ctx.Warn(o["variable"], $"setting ({Kind}): \"variable\" must be a variable name; it is left out");
            if (o["none"] is JsonValue nv && nv.TryGetValue(out bool none)) IsNone = none;
            else if (o["none"] != null) ctx.Warn(o["none"], $"setting ({Kind}): \"none\" must be true or false; it is left out");
            if (o.TryGetPropertyValue("value", out var val) && val != null) FsmData.ReadValue(Constant, Kind, val, ctx, $"setting ({Kind})");
            return;
        }
        FsmData.ReadValue(Constant, Kind, node, ctx, $"setting ({Kind})");
    }

    JsonNode? IDataValue.WriteData(FieldWriter writer)
    {
        if (VariableName != null) return new JsonObject { ["variable"] = VariableName };
        var v = FsmData.WriteValue(Constant, Kind, writer);
        if (IsNone) return v == null ? new JsonObject { ["none"] = true } : new JsonObject { ["none"] = true, ["value"] = v };
        return v ?? new JsonObject { ["none"] = true };
    }

    public override string ToString() => VariableName != null ? $"{{{VariableName}}}" : IsNone ? "(none)" : Constant.Value?.ToString() ?? "null";
}

public sealed class FsmInt : FsmValue
{
    public FsmInt() { }
    public FsmInt(int value) { Constant.Int = value; }
    internal override FsmVarType Kind => FsmVarType.Int;
    public int Value { get => Store.Int; set => Store.Int = value; }
    public static implicit operator FsmInt(int v) => new(v);
}

public sealed class FsmFloat : FsmValue
{
    public FsmFloat() { }
    public FsmFloat(float value) { Constant.Float = value; }
    internal override FsmVarType Kind => FsmVarType.Float;
    public float Value { get => Store.Float; set => Store.Float = value; }
    public static implicit operator FsmFloat(float v) => new(v);
}

public sealed class FsmBool : FsmValue
{
    public FsmBool() { }
    public FsmBool(bool value) { Constant.Bool = value; }
    internal override FsmVarType Kind => FsmVarType.Bool;
    public bool Value { get => Store.Bool; set => Store.Bool = value; }
    public static implicit operator FsmBool(bool v) => new(v);
}

public sealed class FsmString : FsmValue
{
    public FsmString() { }
    public FsmString(string value) { Constant.String = value ?? ""; }
    internal override FsmVarType Kind => FsmVarType.String;
    public string Value { get => Store.String; set => Store.String = value ?? ""; }
    public static implicit operator FsmString(string v) => new(v);
}

public sealed class FsmVector2 : FsmValue
{
    public FsmVector2() { }
    public FsmVector2(Vector2 value) { Constant.Vector2 = value; }
    internal override FsmVarType Kind => FsmVarType.Vector2;
    public Vector2 Value { get => Store.Vector2; set => Store.Vector2 = value; }
}

public sealed class FsmVector3 : FsmValue
{
    public FsmVector3() { }
    public FsmVector3(Vector3 value) { Constant.Vector3 = value; }
    internal override FsmVarType Kind => FsmVarType.Vector3;
    public Vector3 Value { get => Store.Vector3; set => Store.Vector3 = value; }
}

public sealed class FsmColor : FsmValue
{
    public FsmColor() { }
    public FsmColor(Color value) { Constant.Color = value; }
    internal override FsmVarType Kind => FsmVarType.Color;
    public Color Value { get => Store.Color; set => Store.Color = value; }
}

/// <summary>Any object: a scene object, a component or an asset (an asset path in data is loaded by <see cref="GetAsset{T}"/>).</summary>
public sealed class FsmObject : FsmValue
{
    internal override FsmVarType Kind => FsmVarType.Object;
    public object? Value { get => Store.Object; set => Store.Object = value; }
    public T? GetAsset<T>() where T : class => Store.GetAsset<T>();
    /// <summary>The value as a component of the type (a scene object gives its component).</summary>
    public T? Get<T>() where T : class => Value switch { T t => t, SceneObject o => o.GetComponent<T>(), Component c => c.SceneObject.GetComponent<T>(), _ => Store.GetAsset<T>() };
}

public sealed class FsmSceneObject : FsmValue
{
    internal override FsmVarType Kind => FsmVarType.SceneObject;
    public SceneObject? Value { get => Store.SceneObject; set => Store.SceneObject = value; }
}

/// <summary>
/// The scene object an action works on: the machine's own object, or another one. In data:
/// <c>"owner"</c> (the default), or an object setting such as <c>{ "object": 12 }</c> or
/// <c>{ "variable": "door" }</c>.
/// </summary>
public sealed class FsmTarget : IDataValue
{
    public bool UseOwner { get; set; } = true;
    public FsmSceneObject Other { get; set; } = new();

    /// <summary>The target object (null when another object is named but missing or destroyed).</summary>
    public SceneObject? Resolve(StateMachine machine)
    {
        if (UseOwner) return machine.SceneObject;
        var o = Other.Value;
        return o == null || o.IsDestroyed ? null : o;
    }

    void IDataValue.ReadData(JsonNode node, ReadContext ctx)
    {
        if (node is JsonValue v && v.TryGetValue(out string? s) && s == "owner") { UseOwner = true; return; }
        UseOwner = false;
        Other = new FsmSceneObject();
        ((IDataValue)Other).ReadData(node, ctx);
    }

    JsonNode? IDataValue.WriteData(FieldWriter writer) => UseOwner ? JsonValue.Create("owner") : ((IDataValue)Other).WriteData(writer);
}

/// <summary>Who receives an event an action sends.</summary>
public enum FsmEventTargetKind { Self, SceneObject, Broadcast }

/// <summary>
/// Where an action sends an event: its own machine, the machines of another object (all of them,
/// or only the one named), or every machine. In data:
/// <c>{ "target": "SceneObject", "object": { "object": 12 }, "machine": "FSM" }</c>.
/// </summary>
public sealed class FsmEventTarget
{
    public FsmEventTargetKind target;
    public FsmSceneObject? @object;
    public FsmString? machine;

    /// <summary>Sends the event from <paramref name="from"/> to this target.</summary>
    public void Send(StateMachine from, string eventName)
    {
        switch (target)
        {
            case FsmEventTargetKind.Self: from.SendEvent(eventName); break;
            case FsmEventTargetKind.SceneObject:
                var o = @object?.Value;
                if (o == null || o.IsDestroyed) return;
                string? name = FsmValue.IsNullOrNone(machine) || machine!.Value.Length == 0 ? null : machine.Value;
                StateMachine.SendEventTo(o, eventName, name);
                break;
            default: StateMachine.Broadcast(eventName); break;
        }
    }
}
