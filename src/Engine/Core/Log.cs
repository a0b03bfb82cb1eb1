namespace Engine;

public static class Log
{
}
