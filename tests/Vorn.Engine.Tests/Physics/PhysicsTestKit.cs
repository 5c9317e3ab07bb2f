using Vorn.Engine.Physics;

namespace Vorn.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes: terrains, props, a walking character, a trigger log.</summary>
internal static class Kit
{
    /// <summary>A square terrain at the origin, <paramref name="size"/> units wide, one sample per <paramref name="cell"/> units.</summary>
    public static Terrain Terrain(float size, Func<float, float, float> height, float cell = 1f, string name = "Terrain")
    {
        int res = (int)MathF.Round(size / cell) + 1;
        var data = new TerrainData(res, new Vector3(size, 50f, size));
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
                data.SetHeight(x, z, height(x * data.CellX, z * data.CellZ));
        data.MarkChanged();
        var go = new GameObject(name);
        go.layer = 10;
        var t = go.AddComponent<Terrain>();
        t.terrainData = data;
        go.AddComponent<TerrainCollider>();
        return t;
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null, bool trigger = false)
    {
        var go = GameObject.Create(name, position, rotation);
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return b;
    }

    public static Rigidbody Body(Collider c, float mass = 1f, bool gravity = true)
    {
        var rb = c.gameObject.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        return rb;
    }

    /// <summary>The hero's controller as the levels set it up: foot at the object's origin.</summary>
    public static Walker Hero(Vector3 foot, Vector3 direction, float speed = 8f)
    {
        var go = GameObject.Create("Hero", foot);
        go.tag = "Player";
        go.layer = 8;
        var cc = go.AddComponent<CharacterController>();
        cc.height = 1.8f;
        cc.radius = 0.4f;
        cc.center = new Vector3(0, 0.9f, 0);
        var w = go.AddComponent<Walker>();
        w.cc = cc;
        w.direction = direction;
        w.speed = speed;
        return w;
    }

}

/// <summary>Moves a character each frame the way the hero's controller does: walk, jump, gravity pressing down.</summary>
internal sealed class Walker : Component
{
    public CharacterController cc = null!;
    public Vector3 direction = Vector3.UnitX;
    public float speed = 8f;
    public bool walking = true;
    public float jumpSpeed;
    public Vector3 velocity;
    public readonly List<(Vector3 Foot, bool Grounded, CollisionFlags Flags)> Trace = new();

    /// <summary>Jumps at the next grounded frame (the levels' jump speed: it must beat the extra gravity term).</summary>
    public void Jump(float speed = 28f) => jumpSpeed = speed;

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        var g = cc.gameObject.scene.Physics.Gravity;
        if (jumpSpeed > 0f && cc.isGrounded)
        {
            velocity.Y = jumpSpeed;
            jumpSpeed = 0f;
        }
        // as the hero's controller: walk + accumulated fall + gravity once more, all times dt
        var move = walking ? Vector3.Normalize(direction) * speed : Vector3.Zero;
        velocity.Y += g.Y * dt;
        move += velocity;
        move += g;
        var flags = cc.Move(move * dt);
        if (cc.isGrounded && velocity.Y <= 0f) velocity = Vector3.Zero;
        Trace.Add((cc.transform.position, cc.isGrounded, flags));
    }
}

/// <summary>Records trigger events on its object as "Enter:other", "Stay:other", "Exit:other", in order.</summary>
internal sealed class TriggerLog : Component
{
    public readonly List<string> Events = new();

    protected internal override void OnTriggerEnter(Collider other) => Events.Add($"Enter:{other.name}");
    protected internal override void OnTriggerStay(Collider other) => Events.Add($"Stay:{other.name}");
    protected internal override void OnTriggerExit(Collider other) => Events.Add($"Exit:{other.name}");

    public int Count(string e) => Events.Count(x => x == e);
}
