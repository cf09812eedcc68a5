namespace Kavrel;
public static class Utility { }
