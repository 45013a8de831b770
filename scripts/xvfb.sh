# Sourced by run.sh and test.sh: when no display is set, starts a private Xvfb
# server for this shell and stops it when the shell exits.
start_private_display() {
  [[ -n "${DISPLAY:-}" ]] && return 0
  command -v Xvfb >/dev/null 2>&1 || { echo "no DISPLAY and no Xvfb; run scripts/setup.sh" >&2; return 1; }
  local fdfile
  fdfile=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$fdfile" >/dev/null 2>&1 &
  XVFB_PID=$!
  trap 'kill "$XVFB_PID" 2>/dev/null || true' EXIT
  for _ in $(seq 100); do
    [[ -s "$fdfile" ]] && break
    sleep 0.05
  done
  [[ -s "$fdfile" ]] || { echo "Xvfb did not start" >&2; return 1; }
  export DISPLAY=":$(head -n1 "$fdfile")"
  rm -f "$fdfile"
}
