/*
 * Checks for a room once at start, then runs two independent coroutines, one that sends a single
 * chat line and one that loops over waiting, describing and logging. Each report is one line built
 * afresh from the live scene and network service. Only the first-seen positions carry over from
 * one report to the next, as the base for each car's moved value.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The online half of a scripted run (--autodrive in a room): greets the room once in the chat and
/// writes what it sees of the room to the log every two seconds (other players' cars with their tags,
/// paint and distance driven, the weather preset, the minimap's player markers), so tests and
/// benchmarks can follow a room from outside the process.
/// </summary>
public sealed class ScriptedOnlinePlayer : Behaviour
{
    private const float GreetingDelay = 5f;
    private const float ReportInterval = 2f;

    private readonly WaitForSeconds greetingWait = new(GreetingDelay);
    private readonly WaitForSeconds reportWait = new(ReportInterval);
    /// <summary>
    /// Keyed by view id and never cleared, so a car that leaves and returns under the same id is
    /// still measured from its first position.
    /// </summary>
    private readonly Dictionary<int, System.Numerics.Vector3> firstSeen = new();

    protected override void Start()
    {
        if (!NetworkServices.Current.InRoom)
        {
            enabled = false;
            return;
        }

        StartCoroutine(Greet());
        StartCoroutine(Report());
    }

    private IEnumerator Greet()
    {
        yield return greetingWait;
        RoomSession.SendChat("hello from " + ChatText.NickName(NetworkServices.Current.NickName));
    }

    private IEnumerator Report()
    {
        while (true)
        {
            yield return reportWait;
            Log.Info(Describe());
        }
    }

    private string Describe()
    {
        var net = NetworkServices.Current;
        var sb = new StringBuilder();
        // Invariant culture keeps the decimal point the same on every machine, so the line parses
        // alike; weather=-1 means there is no weather manager.
        sb.Append(CultureInfo.InvariantCulture, $"room '{net.RoomName}': players={net.PlayerCount} master={net.IsMasterClient} weather={WeatherManager.Instance?.index ?? -1}");
        var markers = 0;
        foreach (var pointer in GameplayManager.Instance?.minimapManager?.OtherPlayerPointers ?? new List<MiniMapFollowPlayer>())
        {
            if (pointer.Alive() && pointer.gameObject.activeSelf)
            {
                markers++;
            }
        }

        sb.Append(CultureInfo.InvariantCulture, $" markers={markers}");
        var own = Stuntline.Vehicles.VehicleSceneManager.activePlayerVehicleOrNull;
        if (own is not null)
        {
            var paint = BodyColor(own.gameObject);
            sb.Append(CultureInfo.InvariantCulture, $" own[{net.ViewIdOf(own.gameObject)} at={own.transform.position.X:0},{own.transform.position.Z:0} speed={own.speed:0} body={paint.r:0.00},{paint.g:0.00},{paint.b:0.00}]");
        }

        foreach (var sync in FindObjectsByType<RemoteCarSync>())
        {
            // Cars not marked remote are skipped; the player's own is covered by the own[...] part
            // above.
            if (!sync.isRemote)
            {
                continue;
            }

            var id = net.ViewIdOf(sync.gameObject);
            var at = sync.transform.position;
            // Moved is the straight line from the first reported position, not the path length:
            // from (0,0,0) to (3,0,4) gives 5.0, and driving back gives 0.0 again.
            if (!firstSeen.TryGetValue(id, out var start))
            {
                firstSeen[id] = start = at;
            }

            var tag = sync.playerNickname;
            // "-" means the owner's announcement has not filled the tag yet; "?" means it has, but
            // there is no nickname text to read.
            var name = tag is { nickEnabled: true } ? tag.nicknameText?.text ?? "?" : "-";
            var body = BodyColor(sync.gameObject);
            sb.Append(CultureInfo.InvariantCulture, $" car[{id} pose={sync.hasPose} tag={name} moved={System.Numerics.Vector3.Distance(start, at):0.0} body={body.r:0.00},{body.g:0.00},{body.b:0.00}]");
        }

        return sb.ToString();
    }

    private static Color BodyColor(GameObject car)
    {
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
        {
            foreach (var m in r.sharedMaterials)
            {
                // The first material with a flake texture is taken as the paint.
                if (m is not null && m.HasTexture("_FlakeTex"))
                {
                    return m.GetColor("_Color");
                }
            }
        }

        return Color.clear;
    }
}
