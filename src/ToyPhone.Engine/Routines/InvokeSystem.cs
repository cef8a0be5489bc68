using System.Reflection;
using ToyPhone.Engine.Scene;

namespace ToyPhone.Engine.Routines;

/// <summary>One-shot delayed calls of a component's operation by name, in scaled time.</summary>
public sealed class InvokeSystem
{
    private readonly List<(Component Owner, MethodInfo Method, double Due)> _pending = new();

    public int Count => _pending.Count;

    /// <summary>Seconds of scaled time until the named call is due, or null when none is scheduled.</summary>
    public double? DueIn(Component owner, string methodName, World world)
    {
        foreach (var p in _pending)
        {
            if (p.Owner == owner && p.Method.Name == methodName)
            {
                return p.Due - world.Time.Time;
            }
        }
        return null;
    }

    internal void Schedule(Component owner, MethodInfo method, float delay)
    {
        _pending.Add((owner, method, owner.World.Time.Time + delay));
    }

    internal void Cancel(Component owner)
    {
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].Owner == owner)
            {
                _pending.RemoveAt(i);
            }
        }
    }

    /// <summary>Drops every call whose owner was destroyed, in one pass.</summary>
    internal void CancelAllOfDestroyed() => _pending.RemoveAll(static p => p.Owner.IsDestroyed);

    internal void Run(World world)
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (world.Time.Time < p.Due - 1e-9)
            {
                continue;
            }
            _pending.RemoveAt(i);
            i--;
            if (p.Owner.IsDestroyed)
            {
                continue;
            }
            try
            {
                p.Method.Invoke(p.Owner, null);
            }
            catch (TargetInvocationException e)
            {
                world.Log.Error($"{p.Owner.GetType().Name}.{p.Method.Name} failed: {e.InnerException?.Message}");
            }
        }
    }
}
