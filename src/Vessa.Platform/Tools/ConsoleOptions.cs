using System.ComponentModel;
using System.Reflection;

namespace Vessa.Platform.Tools;

/// <summary>What a console option is: an action (a button) or a property (a toggle when it is a writable bool).</summary>
public enum ConsoleOptionKind
{
    Action,
    Toggle,
    Value,
}

/// <summary>One entry of an options object as the console shows it: its display name and the member behind it.</summary>
public sealed class ConsoleOption
{
    private ConsoleOption(object target, string displayName, MethodInfo? method, PropertyInfo? property)
    {
        Target = target;
        DisplayName = displayName;
        Method = method;
        Property = property;
    }

    public object Target { get; }

    /// <summary>The member's <see cref="DisplayNameAttribute"/>, else its name.</summary>
    public string DisplayName { get; }

    /// <summary>The member's own name.</summary>
    public string MemberName => (MemberInfo?)Method is { } m ? m.Name : Property!.Name;

    public MethodInfo? Method { get; }

    public PropertyInfo? Property { get; }

    public ConsoleOptionKind Kind => Method is not null
        ? ConsoleOptionKind.Action
        : Property!.PropertyType == typeof(bool) && Property.CanWrite && Property.SetMethod!.IsPublic ? ConsoleOptionKind.Toggle : ConsoleOptionKind.Value;

    /// <summary>
    /// The public instance properties (without index) and public parameterless actions of <paramref name="target"/>,
    /// in the order they are declared; what <see cref="object"/> itself has is left out.
    /// </summary>
    public static IReadOnlyList<ConsoleOption> Read(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var options = new List<(int Order, ConsoleOption Option)>();
        foreach (var member in target.GetType().GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            if (member.DeclaringType == typeof(object))
            {
                continue;
            }

            var name = member.GetCustomAttribute<DisplayNameAttribute>()?.DisplayName ?? member.Name;
            switch (member)
            {
                case PropertyInfo property when property.CanRead && property.GetMethod!.IsPublic && property.GetIndexParameters().Length == 0:
                    options.Add((member.MetadataToken, new ConsoleOption(target, name, null, property)));
                    break;
                case MethodInfo method when !method.IsSpecialName && method.ReturnType == typeof(void) && method.GetParameters().Length == 0 && !method.IsGenericMethodDefinition:
                    options.Add((member.MetadataToken, new ConsoleOption(target, name, method, null)));
                    break;
            }
        }

        return options.OrderBy(static o => o.Option.Method?.DeclaringType == o.Option.Target.GetType() || o.Option.Property?.DeclaringType == o.Option.Target.GetType() ? 1 : 0)
            .ThenBy(static o => o.Order)
            .Select(static o => o.Option)
            .ToArray();
    }

    /// <summary>Runs the action; a failure is logged, not thrown.</summary>
    public void Invoke()
    {
        if (Method is null)
        {
            throw new InvalidOperationException($"\"{DisplayName}\" is not an action.");
        }

        try
        {
            Method.Invoke(Target, null);
        }
        catch (TargetInvocationException exception) when (exception.InnerException is { } inner)
        {
            EngineLog.Exception(inner, $"The console option \"{DisplayName}\" failed");
        }
    }

    public object? GetValue()
    {
        if (Property is null)
        {
            return null;
        }

        try
        {
            return Property.GetValue(Target);
        }
        catch (TargetInvocationException exception) when (exception.InnerException is { } inner)
        {
            EngineLog.Exception(inner, $"Reading the console option \"{DisplayName}\" failed");
            return null;
        }
    }

    public void SetValue(bool value)
    {
        if (Kind != ConsoleOptionKind.Toggle)
        {
            throw new InvalidOperationException($"\"{DisplayName}\" is not a switch.");
        }

        try
        {
            Property!.SetValue(Target, value);
        }
        catch (TargetInvocationException exception) when (exception.InnerException is { } inner)
        {
            EngineLog.Exception(inner, $"Setting the console option \"{DisplayName}\" failed");
        }
    }
}

/// <summary>The options objects registered with the console, in the order registered.</summary>
internal sealed class ConsoleOptionRegistry
{
    private readonly List<object> containers = new();

    public int Version { get; private set; }

    public IReadOnlyList<object> Containers => containers;

    public void Add(object container)
    {
        if (!containers.Contains(container))
        {
            containers.Add(container);
            Version++;
        }
    }

    public void Remove(object container)
    {
        if (containers.Remove(container))
        {
            Version++;
        }
    }
}
