namespace Vellmora.Levels.Generation;

// How the free room of a board is laid out. The same colours are a different puzzle when the
// room sits in whole empty sticks than when it is spread as gaps over part-filled ones.
public enum LevelShape
{
    Tutorial,
    Classic,   // full sticks and whole empty ones
    Spread,    // one empty stick, the rest of the room in gaps
    Tight,     // no empty stick at all; every gap is on a part-filled stick
}
