namespace Ferry.Engine;

/// <summary>
/// The engine log. Every line is written verbatim at the information level; there are no
/// other levels, error reports included.
/// </summary>
public interface ILog
{
    void Info(string line);
}
