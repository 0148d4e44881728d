namespace Standoff.Platform; public static class Placeholder{}
