/*
 * Tells RoutineRunner.Tick which kinds of wait may resume.
 */
namespace StickyBlob.Engine.Routines;

public enum RoutinePhase
{
    Update = 0,
    EndOfFrame = 1,
}
