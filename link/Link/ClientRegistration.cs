namespace Tamsel.Core;

/// <summary>How a phone control or receiver enters the link's registry and gets its record.</summary>
public static class ClientRegistration
{
    /// <summary>
    /// Registers <paramref name="name"/> on that link as <paramref name="kind"/> and returns the live record. When
    /// the name is already taken by a record of another class, the control cannot use it: that is
    /// logged and the control gets a record of its own that is never sent.
    /// </summary>
    public static T register<T>(TamselLink link, string kind, string name, out string key) where T : BaseControllerType, new()
    {
        ControlRegistration done = link.register(kind, name, "0");
        key = done.key;
        BaseControllerType found = done.record;
        if (found is T typed) return typed;
        link.log.write($"Error: the control name \"{name}\" is registered as {found.controllerType}, not {kind}; this {kind} sends nothing");
        return new T { clientKey = name, controllerType = kind };
    }
}
