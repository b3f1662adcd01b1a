using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Kit;

namespace Fireline.Game.Npc;

/// <summary>
/// The soldiers' places on a map, as scene objects: one <see cref="WaypointGroup"/> per patrol route (children
/// "Waypoint 1" … "Waypoint N" in route order) and one transform per watch post (facing the post's way), all
/// under one "NPC Markers" object. Build it once per mission scene and hand it to <see cref="SoldierTemplates.Build"/>.
/// </summary>
public sealed class NpcMapMarkers
{
    public const string RootName = "NPC Markers";

    public GameObject Root = null!;
    public WaypointGroup[] WaypointGroups = Array.Empty<WaypointGroup>();
    public Transform[] WatchPosts = Array.Empty<Transform>();
    /// <summary>Who stands at which post; shared by every watcher cloned in this scene.</summary>
    public WatchPostSet PostSet = null!;

    /// <summary>Creates the groups and posts of <paramref name="layout"/> in the active scene.</summary>
    public static NpcMapMarkers Build(MapLayout layout)
    {
        var m = new NpcMapMarkers { Root = new GameObject(RootName) };
        var routes = layout.WaypointGroups;
        m.WaypointGroups = new WaypointGroup[routes.Count];
        for (int r = 0; r < routes.Count; r++)
        {
            var go = new GameObject(routes[r].Name);
            go.transform.SetParent(m.Root.transform, false);
            var group = go.AddComponent<WaypointGroup>();
            var points = routes[r].Points;
            for (int i = 0; i < points.Count; i++)
            {
                var wp = new GameObject($"Waypoint {i + 1}");
                wp.transform.SetParent(go.transform, false);
                wp.transform.position = points[i];
                group.wayPoints.Add(wp.transform);
            }
            m.WaypointGroups[r] = group;
        }

        var postsRoot = new GameObject("Watch Posts");
        postsRoot.transform.SetParent(m.Root.transform, false);
        m.PostSet = postsRoot.AddComponent<WatchPostSet>();
        var posts = layout.WatchPosts;
        m.WatchPosts = new Transform[posts.Count];
        for (int i = 0; i < posts.Count; i++)
        {
            var go = new GameObject($"Watch Post {i + 1}");
            go.transform.SetParent(postsRoot.transform, false);
            go.transform.SetPositionAndRotation(posts[i].Position, posts[i].Rotation);
            m.WatchPosts[i] = go.transform;
        }
        m.PostSet.posts = m.WatchPosts;
        m.PostSet.holders = new int[m.WatchPosts.Length];
        return m;
    }
}

/// <summary>The watch posts of a scene and how many live watchers hold each.</summary>
public sealed class WatchPostSet : Behaviour
{
    public Transform[] posts = Array.Empty<Transform>();
    public int[] holders = Array.Empty<int>();

    /// <summary>The post with the fewest holders, nearest first among equals; -1 when there are none.</summary>
    public int Claim(System.Numerics.Vector3 from)
    {
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < posts.Length; i++)
        {
            if (posts[i] == null) continue;
            float d = System.Numerics.Vector3.DistanceSquared(from, posts[i].position);
            if (best < 0 || holders[i] < holders[best] || (holders[i] == holders[best] && d < bestDistance))
            {
                best = i;
                bestDistance = d;
            }
        }
        if (best >= 0) holders[best]++;
        return best;
    }

    public void Release(int index)
    {
        if ((uint)index < (uint)holders.Length && holders[index] > 0) holders[index]--;
    }
}

/// <summary>
/// On a watcher template: at start the soldier takes the least-held watch post as its home
/// (<see cref="AI.GoToPosition"/>, walking), and once it stands there with nothing to fight it turns the post's way.
/// </summary>
public sealed class WatchPostPicker : Behaviour
{
    public WatchPostSet? postSet;
    /// <summary>Turn speed used to face the post's way on arrival.</summary>
    public float faceTurnSpeed = 3f;

    [NoClone] private int _post = -1;
    [NoClone] private bool _faced;
    [NoClone] private AI? _ai;

    public int PostIndex => _post;

    protected override void Start()
    {
        _ai = GetComponent<AI>();
        if (postSet == null || _ai == null) return;
        _post = postSet.Claim(transform.position);
        if (_post >= 0) _ai.GoToPosition(postSet.posts[_post].position, false);
    }

    protected override void Update()
    {
        if (_faced || _post < 0 || _ai == null || postSet == null || Time.frameCount % 15 != 0) return;
        var post = postSet.posts[_post];
        if (post == null || _ai.target != null || _ai.Turning || !_ai.attackFinished) return;
        if (System.Numerics.Vector3.Distance(transform.position, post.position) > _ai.pickNextDestDist) return;
        _faced = true;
        _ai.StartRoutine(_ai.RotateTowards(post.position + post.forward * 10f, faceTurnSpeed, 2f, false));
    }

    protected override void OnDestroy()
    {
        postSet?.Release(_post);
        _post = -1;
    }
}
