namespace Battlegrid.Net.Client;

/// <summary>
/// Marks a method that a remote call may reach by name. Calls from the network to any other method are
/// refused and logged, whatever its name.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class RemoteCallableAttribute : Attribute
{
}
