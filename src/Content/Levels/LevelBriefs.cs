namespace Scopefall.Content.Environments;

/// <summary>What the start panel tells the player about each level before START.</summary>
public static class LevelBriefs
{
    // Indexed by level number; entry 0 is unused.
    private static readonly string[] Briefs =
    {
        "",
        "Two sentries walk the compound.\nScope in and aim for the head.",
        "A guard now holds the compound.\nFind him before he finds you.",
        "They know we are here at dusk.\nExpect men from the sky.",
        "Grey skies over the village.\nParatroopers drop between the houses.",
        "Morning assault on the village.\nClear every street, every wave.",
        "Helicopters guard the mountain pass.\nThe launcher brings them down.",
        "Armour rolls up the pass road.\nHold the bunker, stop the tank.",
        "The gunship circles the pass.\nFire from the door as it turns.",
        "Gunboats in the harbour.\nShoot them before they land their men.",
        "Towers on the islands.\nClear them before the fuel runs out.",
        // ---- levels 11-15 ----
        "Snow over the mountain base.\nWatch the gates from the ridge.",
        "Paratroopers over the base at dawn.\nTake them before they land.",
        "The gunship circles the base.\nTwo rounds of fuel. Make them count.",
        "Long shots from the ice cliff.\nStop the armour at the north gate.",
        "The base throws everything at us.\nFly low and bring it all down.",

        // ---- levels 16-20 ----
        "The city burns tonight.\nHold the roof above the river.",
        "A high window over the fires.\nEvery shot is a long one.",
        "The gunship circles the city.\nThree rounds of fuel, no more.",
        "Armour pushes into the plaza.\nHold the roof, stop the tanks.",
        "Everything they have is coming.\nFight them from the river.",

        // ---- levels 21-25 ----
        "Patrol the island channels.\nSink the gunboats, clear the towers.",
        "The gunship sweeps the island chain.\nEvery tower has a garrison.",
        "The fortress at sunset from the cliffs.\nLong shots, and tanks on the plateau.",
        "Second sweep: the garrisons are bigger.\nWatch the fuel, watch the sky.",
        "They are landing on the beaches.\nHold the islands to the last man.",
    };

    /// <summary>The brief of a level; levels past the written ones get a general order.</summary>
    public static string For(int level) =>
        level >= 1 && level < Briefs.Length ? Briefs[level] : "Clear every wave.\nKeep your head down.";
}
