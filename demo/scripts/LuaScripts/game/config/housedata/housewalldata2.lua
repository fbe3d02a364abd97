-- The walls of house 2, a wider yard: one course of six pieces on the left, two on the right.
return {
  size = { v = 3, h = 6 },
  left = {
    ['1_1'] = { v = 1, h = 1, enable = 1, rotation = 90 },
    ['1_2'] = { v = 1, h = 2, enable = 1, rotation = 90 },
    ['1_3'] = { v = 1, h = 3, enable = 1, rotation = 90 },
    ['1_4'] = { v = 1, h = 4, enable = 1, rotation = 90 },
    ['1_5'] = { v = 1, h = 5, enable = 1, rotation = 90 },
    ['1_6'] = { v = 1, h = 6, enable = 1, rotation = 90 },
  },
  right = {
    ['1_1'] = { v = 1, h = 1, enable = 1, rotation = 0 },
    ['1_2'] = { v = 1, h = 2, enable = 1, rotation = 0 },
    ['1_3'] = { v = 1, h = 3, enable = 1, rotation = 0 },
    ['1_4'] = { v = 1, h = 4, enable = 1, rotation = 0 },
    ['1_5'] = { v = 1, h = 5, enable = 1, rotation = 0 },
    ['1_6'] = { v = 1, h = 6, enable = 1, rotation = 0 },
    ['2_1'] = { v = 2, h = 1, enable = 1, rotation = 0 },
    ['2_2'] = { v = 2, h = 2, enable = 1, rotation = 0 },
    ['2_3'] = { v = 2, h = 3, enable = 1, rotation = 0 },
    ['2_4'] = { v = 2, h = 4, enable = 1, rotation = 0 },
    ['2_5'] = { v = 2, h = 5, enable = 1, rotation = 0 },
    ['2_6'] = { v = 2, h = 6, enable = 1, rotation = 0 },
  },
}
