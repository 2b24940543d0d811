# Sourced by test.sh and bench/run.sh: an X display for the window tests and benches. start_display LOG
# returns 0 when DISPLAY names an X server that answers, or when it started an Xvfb of 1600x1200 (its output
# in LOG) and exported its DISPLAY; 1 when there is no display and no Xvfb to start, 2 when Xvfb did not
# start. stop_display stops the Xvfb started here (safe to call twice).
xvfb_pid=""

# True when DISPLAY names an X server that is there (a local socket, or a TCP port that answers).
display_answers() {
  local d="${DISPLAY:-}" host n
  [ -n "$d" ] || return 1
  host="${d%%:*}"; n="${d#*:}"; n="${n%%.*}"
  [[ "$n" =~ ^[0-9]+$ ]] || return 1
  if [ -z "$host" ] || [ "$host" = unix ]; then [ -S "/tmp/.X11-unix/X$n" ]
  else timeout 2 bash -c "exec 3<>/dev/tcp/$host/$((6000 + n))" 2>/dev/null; fi
}

start_display() {
  local log=$1 fifo number
  display_answers && return 0
  command -v Xvfb >/dev/null 2>&1 || return 1
  # Xvfb picks a free display itself and writes its number once it is ready, so parallel runs never share one.
  fifo=$(mktemp -u /tmp/poleRunner-xvfb.XXXXXX); mkfifo "$fifo"
  Xvfb -displayfd 3 -screen 0 1600x1200x24 -nolisten tcp 3>"$fifo" >"$log" 2>&1 &
  xvfb_pid=$!
  read -r -t 20 number <"$fifo" || number=""
  rm -f "$fifo"
  [ -n "$number" ] || return 2
  export DISPLAY=":$number"
}

stop_display() {
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
  xvfb_pid=""
  true
}
