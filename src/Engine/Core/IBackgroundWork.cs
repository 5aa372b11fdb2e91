namespace Dirod2.Engine;

/// <summary>
/// Operations a host runs off the frame thread (file reads, HTTP), counted so that a driver can tell game time
/// from waiting: a frame budget says nothing about how long a worker takes on a busy machine.
/// </summary>
public interface IBackgroundWork
{
    /// <summary>Started and not yet completed on the frame thread.</summary>
    int Pending { get; }

    /// <summary>Pending, with the worker still running.</summary>
    int Running { get; }
}
