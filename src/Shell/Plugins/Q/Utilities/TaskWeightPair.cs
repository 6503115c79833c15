/*
 * Couples a task with a relative weight: in a queue weighing 1 and 3, the tasks get 0.25 and 0.75
 * of the progress.
 */
using Sequences;

namespace Q;

public readonly struct TaskWeightPair
{
    public readonly TaskFunc Task;

    /// <summary>Absent means 1.</summary>
    public readonly float? Weight;

    public TaskWeightPair(TaskFunc task, float? weight)
    {
        Task = task;
        Weight = weight;
    }

    public float GetWeightOrDefault() => Weight ?? 1f;
}
