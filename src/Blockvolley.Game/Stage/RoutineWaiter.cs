namespace Blockvolley.Game.Stage;

/// <summary>Counts announced tasks against finished ones: the controller knows a volley is home when they meet.</summary>
public sealed class RoutineWaiter
{
    public int m_TaskCount;
    public int m_TaskFinished;
    public string name;

    public RoutineWaiter(string _name) => name = _name;

    public void SetNumberTaskToWait(int number) => m_TaskCount = number;
    public bool IsCompleted() => m_TaskFinished >= m_TaskCount;
    public void AddTask() => m_TaskCount++;
    public void OnTaskComplete() => m_TaskFinished++;
    public void Reset() { m_TaskCount = 0; m_TaskFinished = 0; }
    public int GetTaskCount() => m_TaskCount;
    public int GetTaskFinished() => m_TaskFinished;
}
