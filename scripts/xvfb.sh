# Sourced by run.sh and test.sh: starts a private Xvfb server for this shell and stops it when the
# shell exits. Without an argument it keeps a DISPLAY that can be opened and starts one only when
# DISPLAY is unset or stale (a :99 with no server); with "always" it starts one regardless, for
# tests whose pixel checks need a known screen and must not lose a shared display mid-run.
start_private_display() {
  if [[ "${1:-}" != always && -n "${DISPLAY:-}" ]]; then
    xdpyinfo >/dev/null 2>&1 && return 0
    echo "the display '$DISPLAY' cannot be opened; starting a private one" >&2
    unset DISPLAY
  fi
  command -v Xvfb >/dev/null 2>&1 || { echo "no usable DISPLAY and no Xvfb; run scripts/setup.sh" >&2; return 1; }
  local fdfile
  fdfile=$(mktemp)
  # its own session, so a Ctrl+C meant for the program does not take the display away under it
  setsid Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp -noreset 3>"$fdfile" >/dev/null 2>&1 &
  XVFB_PID=$!
  trap 'kill "$XVFB_PID" 2>/dev/null && wait "$XVFB_PID" 2>/dev/null || true' EXIT
  for _ in $(seq 100); do
    [[ -s "$fdfile" ]] && break
    sleep 0.05
  done
  [[ -s "$fdfile" ]] || { echo "Xvfb did not start" >&2; return 1; }
  export DISPLAY=":$(head -n1 "$fdfile")"
  rm -f "$fdfile"
}
