namespace Kordu.Platform;

/// <summary>
/// Static fields of a host class given by an object instead of by real static members, so that a
/// test or the desktop simulator can answer each instance differently.
/// </summary>
public interface IHostStaticFields
{
    /// <summary>The value of the static field <paramref name="name"/>; false when the class has no such field.</summary>
    bool TryGetStaticField(string name, out object? value);
}
