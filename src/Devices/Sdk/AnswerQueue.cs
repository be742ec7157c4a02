namespace Lantern.Devices;

/// <summary>Scripted answers in turn; the last one answers every request after it. Empty: nothing is scripted.</summary>
internal sealed class AnswerQueue<T>(IReadOnlyList<T> answers)
    where T : class
{
    private readonly Lock _gate = new();
    private int _next;

    public T? Next()
    {
        lock (_gate)
        {
            if (answers.Count == 0)
            {
                return null;
            }

            var answer = answers[Math.Min(_next, answers.Count - 1)];
            _next++;
            return answer;
        }
    }
}
