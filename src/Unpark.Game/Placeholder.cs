namespace Unpark.Game; internal static class Placeholder {}
