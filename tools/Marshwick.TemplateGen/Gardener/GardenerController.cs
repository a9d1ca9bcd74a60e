/*
 * Builds the gardener's animator controller as JSON and writes it beside his clips. Build lists
 * the parameters and four layers, with OneShot and Transition supplying the repeated states and
 * links. Clips are named by file, so the names here must match those GardenerClips writes. Later
 * layers play over earlier ones, which puts the one-shot actions on top of the stare and the stare
 * on top of the movement.
 */
namespace Marshwick.TemplateGen.Gardener;

/// <summary>
/// The gardener's animator: locomotion blended by speed, a standing layer the code weights by how
/// fast the agent really goes, the stare, and the one-shot actions on triggers.
/// </summary>
public static class GardenerController
{
    /// <summary>
    /// GardenerModel gives this same path to its Animator, so the template follows if it changes.
    /// </summary>
    public const string Path = GardenerClips.Folder + "Gardener.controller";

    /// <summary>
    /// Each name serves as state, trigger and clip name: Plant plays Gardener_Plant.anim on the
    /// trigger Plant. A new action also needs its trigger in the parameter list and a clip in
    /// GardenerClips.
    /// </summary>
    private static readonly string[] Actions = ["Atk", "FindGround", "Plant"];

    public static void Write(Output output) => output.Text(Path, JsonText.Write(Build()) + "\n");

    /// <summary>
    /// Away and Empty have no clip, so while they are current their layers leave the pose below
    /// untouched even at weight 1.
    /// </summary>
    public static Obj Build() => new()
    {
        ["parameters"] = new List<Obj>
        {
            new() { ["name"] = "MoveSpeed", ["type"] = "float", ["default"] = 0 },
            new() { ["name"] = "Atk", ["type"] = "trigger" },
            new() { ["name"] = "FindGround", ["type"] = "trigger" },
            new() { ["name"] = "Plant", ["type"] = "trigger" },
            // Set by the code while he stares at the goose.
            new() { ["name"] = "Stare", ["type"] = "bool" },
        },
        ["layers"] = new List<Obj>
        {
            new()
            {
                // No weight is given here because Unity plays the first layer at full weight.
                ["name"] = "Base",
                ["defaultState"] = "Locomotion",
                ["states"] = new List<Obj>
                {
                    new()
                    {
                        // Neighbouring clips are mixed by distance to their thresholds: a
                        // MoveSpeed of 0.25 is half idle and half walk, 0.75 half walk and half
                        // run. Keep the thresholds in rising order.
                        ["name"] = "Locomotion",
                        ["blendTree"] = new Obj
                        {
                            ["parameter"] = "MoveSpeed",
                            ["children"] = new List<Obj>
                            {
                                new() { ["clip"] = "Gardener_Idle.anim", ["threshold"] = 0 },
                                new() { ["clip"] = "Gardener_Walk.anim", ["threshold"] = 0.5 },
                                new() { ["clip"] = "Gardener_Run.anim", ["threshold"] = 1 },
                            },
                        },
                    },
                },
            },
            // Weighted by the code from how fast the agent really goes.
            new()
            {
                ["name"] = "Stand", ["weight"] = 0, ["defaultState"] = "Idle",
                ["states"] = new List<Obj> { new() { ["name"] = "Idle", ["clip"] = "Gardener_Idle.anim" } },
            },
            new()
            {
                ["name"] = "Look", ["weight"] = 1, ["defaultState"] = "Away",
                ["states"] = new List<Obj>
                {
                    new() { ["name"] = "Away", ["transitions"] = new List<Obj> { Transition("Stare", 0.2, "Stare", "true") } },
                    new() { ["name"] = "Stare", ["clip"] = "Gardener_Stare.anim", ["transitions"] = new List<Obj> { Transition("Away", 0.3, "Stare", "false") } },
                },
            },
            new()
            {
                ["name"] = "Action", ["weight"] = 1, ["defaultState"] = "Empty",
                ["states"] = new List<Obj> { new() { ["name"] = "Empty" } }.Concat(Actions.Select(OneShot)).ToList(),
                ["anyState"] = Actions.Select(s => Transition(s, 0.15, s, "trigger")).ToList(),
            },
        },
    };

    /// <summary>An action's state: plays its clip once, then back to Empty.</summary>
    private static Obj OneShot(string state) => new()
    {
        ["name"] = state,
        ["clip"] = $"Gardener_{state}.anim",
        ["transitions"] = new List<Obj> { new() { ["to"] = "Empty", ["exitTime"] = 1.0, ["duration"] = 0.2 } },
    };

    /// <summary>
    /// Sets no exit time, so the condition alone starts the change, whereas OneShot waits for its
    /// clip to end. The parameter must be one declared in Build, with a mode that suits its type.
    /// </summary>
    private static Obj Transition(string to, double duration, string parameter, string mode) => new()
    {
        ["to"] = to,
        ["duration"] = duration,
        ["conditions"] = new List<Obj> { new() { ["parameter"] = parameter, ["mode"] = mode } },
    };
}
