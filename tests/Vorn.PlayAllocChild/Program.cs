// Plays a level with the bot in a fresh process (the player's first run: nothing made by an
// earlier level or test), with the level intros already seen, and counts the managed bytes each
// frame allocates on the game thread once warm.
//
//   Vorn.PlayAllocChild SCENE WARM MEASURED
//
// Prints "play BYTES FRAMES" for the measured frames that took no gold bar, "pickup BYTES FRAMES"
// for those that did (a pickup writes the save, whose new list text is new data), then
// "frame N BYTES" for every measured frame that allocated, pickups included. Measuring stops
// early at the level's finish (whose record and ghost track are new data too).
using System.Globalization;
using Vorn.Engine.Hosting;
using Vorn.Engine.Storage;
using Vorn.Game;
using Vorn.Game.Level;
using Vorn.Game.Shell;

if (args.Length < 3)
{
    Console.Error.WriteLine("usage: Vorn.PlayAllocChild SCENE WARM MEASURED");
    return 2;
}
string scene = args[0];
int warm = int.Parse(args[1], CultureInfo.InvariantCulture);
int measured = int.Parse(args[2], CultureInfo.InvariantCulture);

var store = new MemoryKeyValueStore();
for (int level = 1; level <= 5; level++) store.SetString(StoredKeys.StartCutscene(level), StoredKeys.StartCutsceneText(level));
var context = VornGame.CreateContext(store);
string? finished = null;
VornGame.EnableAutoplay(context, (level, _) => finished = level);
bool collected = false;
GemCounter.Collected += _ => collected = true;
var host = new HeadlessHost(context);
host.Boot(scene);
for (int i = 0; i < warm; i++) host.Frame(host.FrameTime);

long play = 0, pickup = 0;
int playFrames = 0, pickupFrames = 0;
var allocating = new List<(int Frame, long Bytes)>(measured);
for (int i = 0; i < measured && finished == null; i++)
{
    collected = false;
    long before = GC.GetAllocatedBytesForCurrentThread();
    host.Frame(host.FrameTime);
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    if (collected) { pickup += bytes; pickupFrames++; }
    else { play += bytes; playFrames++; }
    if (bytes > 0) allocating.Add((warm + i, bytes));
}
Console.WriteLine($"play {play} {playFrames}");
Console.WriteLine($"pickup {pickup} {pickupFrames}");
foreach (var (frame, bytes) in allocating) Console.WriteLine($"frame {frame} {bytes}");
return 0;
