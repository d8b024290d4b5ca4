# Sourced by the run and test scripts: starts a virtual display when there is none, and stops it on exit.
# Xvfb picks a free display number itself (-displayfd) and reports it once it accepts clients, so two runs
# started together never race for one number and nothing connects before the server is ready.
xvfb_pid=""
start_virtual_display() {
  local fifo n=""
  fifo=$(mktemp -u /tmp/gloomvale-xvfb.XXXXXX)
  mkfifo "$fifo"
  Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$fifo" >/dev/null 2>&1 &
  xvfb_pid=$!
  # The read ends when Xvfb writes its number, or with nothing when it dies before that.
  read -r -t 15 n <"$fifo" || true
  rm -f "$fifo"
  if [ -z "$n" ]; then
    echo "The virtual display (Xvfb) did not start." >&2
    stop_virtual_display
    xvfb_pid=""
    return 1
  fi
  export DISPLAY=":$n"
  # The number comes before the server lists GLX; a window opened in that gap finds no OpenGL.
  local tries=0
  until xdpyinfo -queryExtensions 2>/dev/null | grep -q GLX; do
    tries=$((tries + 1))
    if [ "$tries" -gt 200 ]; then
      echo "The virtual display (Xvfb $DISPLAY) offers no GLX." >&2
      return 1
    fi
    sleep 0.05
  done
}
stop_virtual_display() { [ -n "$xvfb_pid" ] && { kill "$xvfb_pid" 2>/dev/null; wait "$xvfb_pid" 2>/dev/null; } || true; }
trap stop_virtual_display EXIT
