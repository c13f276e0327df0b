using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Core;

/// <summary>A fixed set of copies of one template, handed out in a cycle instead of creating and destroying objects.</summary>
public sealed class InstancePoolingSystem : Component
{
    /// <summary>The template that is copied.</summary>
    public ObjectTemplate? InstanceObject;

    /// <summary>Number of copies made at set-up.</summary>
    public int poolCount;

    /// <summary>The copies in creation order; the index is the place in the cycle.</summary>
    public List<SceneObject> instancedObjectList = new();

    private int current;
    private readonly List<RigidBody> _bodies = new();

    protected override void Start() => SetUpPool();

    /// <summary>Makes <see cref="poolCount"/> inactive copies under the pool object.</summary>
    public void SetUpPool()
    {
        instancedObjectList.Clear();
        if (InstanceObject == null)
        {
            Engine.Log.Warn($"Pool on '{Object.Name}' has no template to copy.");
            return;
        }
        for (var i = 0; i < poolCount; i++)
        {
            var copy = Engine.Instantiate(InstanceObject);
            instancedObjectList.Add(copy);
            copy.SetActive(false);
            copy.Transform.SetParent(Transform, keepWorldPose: true);
        }
    }

    /// <summary>
    /// Restarts the next copy of the cycle and moves it to the given pose and parent (none = scene root).
    /// Returns none, with a log line, when the pool holds no copy.
    /// </summary>
    public SceneObject? PoolInstantiate(Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (instancedObjectList.Count == 0)
        {
            Engine.Log.Warn($"Pool on '{Object.Name}' is empty; nothing handed out.");
            return null;
        }
        current = current + 1 < poolCount ? current + 1 : 0;
        if (current >= instancedObjectList.Count) current = 0;
        var copy = instancedObjectList[current];
        copy.SetActive(false);
        copy.SetActive(true);
        // A copy taken back in flight (a case still falling) would keep its old speed through the
        // restart and add it to the push it gets next: it starts again at rest.
        _bodies.Clear();
        copy.GetComponentsInChildren(_bodies);
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].Velocity = Vector3.Zero;
            _bodies[i].AngularVelocity = Vector3.Zero;
        }
        _bodies.Clear();
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        copy.Transform.SetParent(parent, keepWorldPose: true);
        return copy;
    }
}
