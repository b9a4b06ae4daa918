namespace Platform.Services;

/// <summary>The program's quit request, set as an engine service by the program that runs the engine.</summary>
public interface IApplicationQuit
{
    void Quit();
}
