// The battle file's reader and writer live in the game, which the sandbox screen saves and loads with; the
// executable's commands keep their short names for them.
global using BattleFile = Tumblewar.Game.BattleFile;
global using BattleFighter = Tumblewar.Game.BattleFighter;
global using BattleFileException = Tumblewar.Game.BattleFileException;
