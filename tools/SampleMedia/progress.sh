# Progress of a generator, sourced by the scripts beside it: after each step, a line on standard
# error with the steps done and the time left at the pace so far, only when standard error is a
# terminal; in a pipe, a log or CI nothing is added to what the script prints.
progress_ms() { local t=${EPOCHREALTIME/[.,]/}; echo $((t / 1000)); }

progress_start() { # total
  progress_total=$1 progress_done=0 progress_began=$(progress_ms)
}

progress_step() { # what
  progress_done=$((progress_done + 1))
  [ -t 2 ] || return 0
  local spent=$(( $(progress_ms) - progress_began )) left
  left=$(( spent * (progress_total - progress_done) / progress_done ))
  if [ "$progress_done" -lt "$progress_total" ]; then
    printf '%s: %d of %d done, about %d.%d s left\n' "$1" "$progress_done" "$progress_total" $((left / 1000)) $((left % 1000 / 100)) >&2
  else
    printf '%s: %d of %d done in %d.%d s\n' "$1" "$progress_done" "$progress_total" $((spent / 1000)) $((spent % 1000 / 100)) >&2
  fi
}
