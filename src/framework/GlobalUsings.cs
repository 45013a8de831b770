// The network library's own names win over the base library's in every framework file, so that
// none of them has to spell out which Timer, Monitor or Enumerable it means. The two generic
// collections come in through the namespace import (an alias cannot be generic); a file that also
// imports System.Collections.Concurrent names the base library's collections in full instead.
global using quillnet;
global using Enumerable = quillnet.Enumerable;
global using Monitor = quillnet.Monitor;
global using Timer = quillnet.Timer;
